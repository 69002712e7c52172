using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Race;
using Quibblestar.Net;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Resources;
using Quibblestar.Services;

namespace Quibblestar.Bench;

/// <summary>
/// The race's tuning as a player meets it: the real game, headless on the fake clock at 60 frames
/// a second, opens bot races at each stake level and times them from the countdown's release to
/// the finish line's trigger. A player tapping at a steady rate races alone (the bot is held), the
/// bot races alone over many seeds; since neither car slows the other, the first of the two
/// times wins a race between them. Prints the times and the tap rates that beat the bot.
/// </summary>
public static class RaceTuning
{
    private const float Frame = 1f / 60;
    private static readonly double[] ShownRates = [4, 6, 8, 10, 12];

    public static void Run(int botRaces)
    {
        using var bench = new HeadlessMatch();
        var ceiling = 60.0;
        // Steady rates from 3 to 20 a second, then a tap in every frame: the fastest a car can go.
        var grid = Enumerable.Range(6, 35).Select(i => i / 2.0).Append(ceiling).ToArray();

        Console.WriteLine($"race tuning: seconds from the countdown's release to the finish, headless at 60 fps; bot: {botRaces} races a level and pace");
        Console.WriteLine();
        Console.WriteLine("level speed | player at a steady 4 / 6 / 8 / 10 / 12 taps/s   | every frame (60/s)");
        var times = new Dictionary<int, double[]>();
        for (var level = 1; level <= 4; level++)
        {
            var t = grid.Select(r => bench.PlayerRace(level, r)).ToArray();
            times[level] = t;
            var shown = ShownRates.Select(r => F(t[Array.IndexOf(grid, r)], 6));
            Console.WriteLine($"  {level}    {bench.Speed(level),3:0}  | {string.Join(" ", shown)}   | {F(t[^1], 6)}");
        }

        Console.WriteLine();
        Console.WriteLine("level  played  bot's gap between taps            | bot's race: fastest median slowest | player's taps/s to beat: its median, its median by 0.5 s, its fastest");
        for (var level = 1; level <= 4; level++)
        {
            foreach (var played in new[] { 0, 1 })
            {
                var (lo, hi) = RaceBot.Pace(played);
                var bot = Enumerable.Range(0, botRaces).Select(seed => bench.BotRace(level, played, seed)).Order().ToArray();
                var median = bot[bot.Length / 2];
                string Need(double target) => NeededRate(grid, times[level], target) is { } r ? F(r, 4) : "  none";
                Console.WriteLine($"  {level}    {(played == 0 ? "mod 3 = 0  " : "mod 3 = 1,2")}  {lo:0.00}..{hi:0.00} s ({1 / hi,4:0.0}..{1 / lo,4:0.0} taps/s) |   {F(bot[0], 6)} {F(median, 6)} {F(bot[^1], 6)}   |  {Need(median)}  {Need(median - 0.5)}  {Need(bot[0] - Frame)}");
            }
        }
        Console.WriteLine();
        Console.WriteLine("\"played\" is the player's count of played matches, which picks the bot's pace; a race between the two is won by the quicker of their times.");
        Console.WriteLine("A rate is the slowest steady tapping whose race is quicker than the bot's time named (interpolated between the measured rates); \"none\" when even a tap every frame is not.");
    }

    private static string F(double v, int width) => v.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(width);

    /// <summary>The slowest rate on the grid (interpolated) whose race time is below <paramref name="target"/>; null when none is.</summary>
    private static double? NeededRate(double[] rates, double[] seconds, double target)
    {
        for (var i = 0; i < rates.Length; i++)
        {
            if (seconds[i] >= target) continue;
            if (i == 0) return rates[0];
            var (r0, r1, t0, t1) = (rates[i - 1], rates[i], seconds[i - 1], seconds[i]);
            return t0 == t1 ? r1 : r0 + (r1 - r0) * (t0 - target) / (t0 - t1);
        }
        return null;
    }

    /// <summary>One headless game, its main menu reached once; each race opens the match screen afresh over the last.</summary>
    private sealed class HeadlessMatch : IDisposable
    {
        private readonly string folder;
        private readonly World world;

        public HeadlessMatch()
        {
            GameStatics.Reset();
            AdsManager.Settings = new Platform.Services.Ads.AdSettings { FillRate = 0, Dispatcher = a => a() };
            folder = Directory.CreateTempSubdirectory("qs-race-tuning-").FullName;
            var log = new MemoryLog();
            var preferences = new Preferences(log);
            preferences.SetInt("PrivacyAccepted", 1);
            preferences.SetString("PlayerName", "Bench");
            var trace = new EventTrace(null);
            World? w = null;
            w = new World(new WorldServices
            {
                Log = log,
                Resources = new ResourceLoader(ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), new ComponentTypes(typeof(UserManager).Assembly)),
                Preferences = preferences,
                Audio = new SilentAudioBackend(() => w!.Clock.RealTime),
                App = new NullAppServices { DataDirectory = Path.Combine(folder, "data") },
                Trace = trace,
                Screen = new ScreenInfo(640, 1136),
            });
            world = w;
            trace.Clock = world.Clock;
            Singleton.CurrentWorld = world;
            world.Scenes.LoadScene("Loading");
            for (var i = 0; i < 600 && world.Find("LoadingCanvas") != null; i++) Step();
            if (world.Find("LoadingCanvas") != null) throw new InvalidOperationException("the game did not load: " + string.Join("; ", log.Lines));
            for (var i = 0; i < 30; i++) Step();
            MatchSession.Current = new BotSession(() => world.Clock.RealTime);
        }

        private void Step() => world.Frame(Frame);

        public float Speed(int level) => UserManager.Instance!.lstRoomData[level - 1].Speed;

        /// <summary>A bot race at <paramref name="level"/> with the player tapping <paramref name="rate"/> times a second and the bot held still: the player's time.</summary>
        public double PlayerRace(int level, double rate)
            => Race(level, played: 0, seed: 1, tapRate: rate, holdBot: true);

        /// <summary>A bot race with the player not tapping: the bot's time.</summary>
        public double BotRace(int level, int played, int seed)
            => Race(level, played, seed, tapRate: 0, holdBot: false);

        private double Race(int level, int played, int seed, double tapRate, bool holdBot)
        {
            GamePlayContoller.ResetStatics();
            MatchSeed.Fixed = seed;
            Constants.isAIPlay = true;
            GameController.isOtherPlayerConnected = false;
            Constants.CurrentGame = 1;
            Constants.TotalPlayed = played;
            var users = UserManager.Instance!;
            users.currentRoomIndex = level;
            users.playerData.NetworkId = 0;
            users.otherPlayerData = new UserData { NetworkId = UserData.BotNetworkId, Name = "Bot" };
            var hud = StackManager.Instance.SpawanUIScreen("GameplayHUD", true, true, true)
                ?? throw new InvalidOperationException("the match screen did not open");
            Step();
            var controller = hud.GetComponent<GamePlayContoller>()!;
            var panel = hud.Find("CountdownPanel")!;
            for (var i = 0; i < 12 * 60 && panel.ActiveSelf; i++) Step();
            if (panel.ActiveSelf) throw new InvalidOperationException("the countdown never released");
            // The bot waits out the countdown and takes its first step up to half a second after.
            if (holdBot) hud.Find("Gameplay-1/Car_2")!.GetComponent<Vehicle>()!.StopSequence(nameof(Vehicle.HandleAIVehicle));
            // From the frame after the release: the k-th tap on the first frame at or after k / rate seconds.
            var frames = 0;
            var taps = 0;
            while (!controller.isGameCompleted)
            {
                if (frames > 120 * 60) return double.PositiveInfinity;
                if (tapRate > 0 && frames * Frame >= taps / tapRate - 1e-9)
                {
                    world.Input.Tap(320, 700);
                    taps++;
                }
                Step();
                frames++;
            }
            var won = GameController.winnerId == users.playerData.NetworkId;
            if (won != (tapRate > 0)) throw new InvalidOperationException($"the wrong car finished: winner {GameController.winnerId} after {frames} frames, player y {hud.Find("Gameplay-1/Car_1")!.Transform.LocalPosition.Y}, bot y {hud.Find("Gameplay-1/Car_2")!.Transform.LocalPosition.Y}");
            return frames * (double)Frame;
        }

        public void Dispose()
        {
            MatchSession.Reset();
            GameStatics.Reset();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>A bot match needs nothing of the room service but a clock.</summary>
    private sealed class BotSession(Func<double> clock) : IMatchSession
    {
        public double ServerTime => clock();
        public bool IsMasterClient => true;
        public int LocalActorNumber => 0;
        public bool InRoom => false;
        public bool ServiceReferees => false;
        public void ClearBufferedCalls() { }
        public void PublishStartTime(double startTime) { }
        public bool TryGetStartTime(out object? value) { value = null; return false; }
        public void SendCarPosition(float yPos) { }
        public void SendRightFlipCount(int m_TotalRightFlip, bool isMaster) { }
        public void SendGameCompleteTime(double completionTime) { }
        public void SendStrikerTap(Vector3 position, Vector3 angles) { }
        public void SendChat(int messageId) { }
        public GameObject? CreatePlayerObject(string resource, Vector3 position, float rotation) => null;
        public GameObject? CreateRoomObject(string resource, Vector3 position, float rotation) => null;
        public bool Controls(GameObject go) => true;
        public int OwnerOf(GameObject go) => 0;
        public void DestroyShared(GameObject go, NetworkView? view = null) { }
        public void SendObjectCall(GameObject go, string method, bool buffered, params object?[] args) { }
        public void SendPlayerHealth(int health) { }
        public void SendShipDestroyed(double at) { }
        public void SendShipHits(int hits) { }
        public void SendWinner(bool player) { }
        public void Disconnect() { }
    }
}
