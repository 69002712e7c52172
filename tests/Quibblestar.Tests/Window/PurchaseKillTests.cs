using System.Diagnostics;
using Quibblestar.Platform.Services.Store;

namespace Quibblestar.Tests.Window;

/// <summary>
/// The real game, headless, killed with SIGKILL at each step of a purchase and started again:
/// the purchase is paid once, granted once and acknowledged once, whatever step the kill came at.
/// The game stops for good at the chosen step (the store's checkpoint, set from the environment)
/// and says so in its steps file, so the kill lands exactly there, however busy the machine.
/// </summary>
[Collection("Window")]
public class PurchaseKillTests
{
    private const int Start = 5000, Pack = 1000;

    // The main menu's shop button, then the first coin pack's buy button, in canvas coordinates.
    private static readonly string[] BuyFirstPack =
        GameProcess.Tap(120, 174, 1046).Concat(GameProcess.Tap(200, 508, 366)).ToArray();

    [Fact]
    public async Task A_purchase_killed_at_every_step_is_granted_exactly_once()
    {
        using var run = new KilledRuns();
        // Paid, then killed before the game hears of it.
        await run.KilledAt(StoreSteps.Paid, BuyFirstPack);
        Assert.Equal(new[] { "paid" }, run.LedgerOps());
        // Handed over again at the start, killed before the game does anything with it.
        await run.KilledAt(StoreSteps.Deliver);
        // Granted in memory (its alert is paid as the game quits), killed before it is saved.
        await run.KilledAt(StoreSteps.Grant, GameProcess.Quit(300));
        Assert.Equal(Start, run.SavedCoins());
        // Granted and saved, killed before the store records the acknowledgement.
        await run.KilledAt(StoreSteps.Granted, GameProcess.Quit(300));
        Assert.Equal(Start + Pack, run.SavedCoins());
        Assert.Equal(new[] { "paid" }, run.LedgerOps());
        // Handed over again: recognised as granted, acknowledged, killed right after.
        await run.KilledAt(StoreSteps.Acknowledged);
        Assert.Equal(new[] { "paid", "acknowledged" }, run.LedgerOps());
        // A clean start owes nothing more.
        var steps = run.RunToEnd(GameProcess.Quit(300));
        Assert.Empty(steps);
        Assert.Equal(Start + Pack, run.SavedCoins());
        Assert.DoesNotContain(run.Game!.Events("alert"), e => e.GetProperty("message").GetString()!.Contains("Coins"));
    }

    [Fact]
    public async Task A_purchase_killed_while_the_store_processes_it_finishes_at_the_next_start()
    {
        using var run = new KilledRuns(purchaseDelaySeconds: 0.5);
        await run.KilledAt(StoreSteps.Ordered, BuyFirstPack);
        Assert.Equal(new[] { "ordered" }, run.LedgerOps());
        Assert.Equal(Start, run.SavedCoins());
        // The order goes through after its processing time; its alert is paid as the game quits.
        var steps = run.RunToEnd(GameProcess.Quit(300));
        Assert.Equal(new[] { "paid", "deliver", "grant", "granted", "acknowledged" }, steps.Select(s => s.Split(' ')[0]));
        Assert.Equal(new[] { "ordered", "paid", "acknowledged" }, run.LedgerOps());
        Assert.Equal(Start + Pack, run.SavedCoins());
    }

    /// <summary>One profile run again and again: each run is a new process on the same data folder.</summary>
    private sealed class KilledRuns : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("qs-kill-").FullName;
        private readonly double _delay;
        private int _runs;

        public KilledRuns(double purchaseDelaySeconds = 0)
        {
            _delay = purchaseDelaySeconds;
            Directory.CreateDirectory(DataDir);
            File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
            File.WriteAllText(Path.Combine(DataDir, "settings.json"),
                "{\"store\":{\"initDelaySeconds\":0,\"purchase\":\"approve\",\"purchaseDelaySeconds\":" + _delay.ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"ads\":{\"fillRate\":0}}");
        }

        private string DataDir => Path.Combine(_root, "data");
        private string LedgerPath => Path.Combine(StoreService.FolderBeside(DataDir), PurchaseLedger.FileName);

        public GameProcess? Game { get; private set; }

        /// <summary>Starts the game, waits until it stops at <paramref name="step"/>, and kills it there.</summary>
        public async Task KilledAt(string step, params string[] replay)
        {
            var (game, stepsFile) = Prepare(replay, hold: step);
            var running = Task.Run(() => game.Run(maxFrames: 100_000, headless: true, timeoutSeconds: 60, extra: new[] { "--fast" }));
            // A bound for a broken build, not a timing: the game stops at the step and waits there for good.
            var deadline = DateTime.UtcNow.AddSeconds(45);
            while (!File.Exists(stepsFile) || !File.ReadAllLines(stepsFile).Any(l => l.StartsWith("hold " + step + " ", StringComparison.Ordinal)))
            {
                Assert.False(running.IsCompleted, $"the game ended before it reached \"{step}\":\n{game.Output}\n{game.Log}");
                Assert.True(DateTime.UtcNow < deadline, $"the game did not reach \"{step}\"");
                await Task.Delay(20);
            }
            using (var kill = Process.Start("kill", new[] { "-KILL", game.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
            await running;
            Assert.Equal(137, game.ExitCode);
        }

        /// <summary>Runs the game to its end (the replay quits it); the steps it went through.</summary>
        public IReadOnlyList<string> RunToEnd(params string[] replay)
        {
            var (game, stepsFile) = Prepare(replay, hold: "");
            game.Run(maxFrames: 2000, headless: true, timeoutSeconds: 60, extra: new[] { "--fast" });
            Assert.True(game.ExitCode == 0, game.Output);
            return File.Exists(stepsFile) ? File.ReadAllLines(stepsFile) : Array.Empty<string>();
        }

        private (GameProcess Game, string StepsFile) Prepare(string[] replay, string hold)
        {
            Game = new GameProcess("kill", DataDir);
            var stepsFile = Path.Combine(_root, $"steps-{++_runs}.txt");
            Game.Environment[StoreHold.StepsVariable] = stepsFile;
            Game.Environment[StoreHold.HoldVariable] = hold;
            if (File.Exists(Game.ReplayFile)) File.Delete(Game.ReplayFile);
            if (replay.Length > 0) Game.WriteReplay(replay);
            return (Game, stepsFile);
        }

        public string[] LedgerOps()
            => File.Exists(LedgerPath) ? new PurchaseLedger(LedgerPath, new Platform.Engine.MemoryLog()).Entries.Select(e => e.Op).ToArray() : Array.Empty<string>();

        public int SavedCoins()
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
            return doc.RootElement.GetProperty("ints").TryGetProperty("TotalCoins", out var c) ? c.GetInt32() : Start;
        }

        public void Dispose()
        {
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }
}
