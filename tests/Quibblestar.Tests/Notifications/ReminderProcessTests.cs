/*
 * Runs the game and a reminder command as real processes against fake notification and
 * service-manager services on a private bus. The first game quits by itself and leaves its timers
 * with the fake manager. The test then plays the manager's part, launching one timer's command
 * with that timer's own environment. A second game on the same data directory must be up before
 * the notice is clicked, so that the command has a running copy to hand the reminder to. The
 * payload read from the first run is what the second run's events are checked against.
 */
using System.Diagnostics;
using System.Text.Json;
using Quibblestar.Platform.Notifications;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.Notifications;

/// <summary>
/// The whole way of a reminder kept after the game closed, between real processes on a private
/// bus: the game quits and leaves timers with the service manager; a timer's command shows the
/// reminder; the player clicks it while the game runs again, and the running game takes it.
/// </summary>
[Collection("Window")]
public class ReminderProcessTests
{
    /// <summary>
    /// A loopback address keeps these runs off any outside server.
    /// </summary>
    private static readonly string[] NoService = { "--server", "http://127.0.0.1:9" };

    private const string Prefs = "{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}";

    /// <summary>
    /// Polls every 50 ms for up to 90 seconds. The condition is tested before the deadline and the
    /// task, so one that already holds passes even if the game has ended; otherwise an ended game
    /// fails at once instead of using up the time.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, Task? running = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline && running is not { IsCompleted: true }, what);
            Thread.Sleep(50);
        }
    }

    private static IEnumerable<JsonElement> Events(GameProcess game, string name) => game.Events(name);

    [SkippableFact]
    public async Task A_reminder_kept_after_quitting_is_shown_by_its_timer_and_its_click_starts_the_challenge_in_the_running_game()
    {
        using var bus = PrivateBus.TryStart();
        // Without a bus the test is skipped, not failed, which is why the code below may treat it
        // as non-null.
        Skip.If(bus == null, PrivateBus.Missing);
        using var notifications = await FakeNotificationService.StartAsync(bus!.Address);
        using var manager = await FakeServiceManager.StartAsync(bus.Address);

        using var first = new GameProcess("reminder-first");
        first.WritePrefs(Prefs);
        first.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        // Awaited to its end, because the exit code, the log and the manager's timers are judged
        // only once the game has quit.
        await Task.Run(() => first.Run(maxFrames: 600, headless: true, timeoutSeconds: 90, extra: NoService.Append("--fast").ToArray()));
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains(Events(first, "screen"), e => e.GetProperty("name").GetString() == "MainScreen");
        Assert.True(first.Log.Contains("5 reminders are kept by the user's service manager"), first.Log + string.Join(",", manager.Calls));

        // Every authored reminder became a timer; the challenge's names the game and challenger.
        Assert.Equal(5, manager.Loaded.Count);
        // The command's last argument is the key that finds the stored notice, and the one before
        // it is the flag checked below. Single also demands that exactly one of the five reminders
        // is this challenge.
        var challenge = manager.Loaded
            .Select(t => (Timer: t, Notice: ReminderFile.Find(first.DataDir, t.Command[^1], out _)!))
            .Single(x => x.Notice.Payload.Contains("day_1Room", StringComparison.Ordinal));
        using var payload = JsonDocument.Parse(challenge.Notice.Payload);
        var game = payload.RootElement.GetProperty("game").GetInt32();
        var challenger = payload.RootElement.GetProperty("challenger").GetString()!;
        Assert.Equal("--show-reminder", challenge.Timer.Command[^2]);
        Assert.Contains("--headless", challenge.Timer.Command);

        // The timer fires: its command shows the reminder and waits for the player.
        var psi = new ProcessStartInfo(challenge.Timer.Command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in challenge.Timer.Command.Skip(1)) psi.ArgumentList.Add(a);
        // Dropping the inherited variables makes the command run on what the timer recorded, plus
        // PATH and HOME, so a variable missing from the timer is not hidden by the test's own
        // environment.
        psi.Environment.Clear();
        foreach (var kv in challenge.Timer.Environment)
        {
            // Only the first equals sign separates name from value: "A=unix:path=/x" gives "A" and
            // "unix:path=/x".
            var at = kv.IndexOf('=');
            psi.Environment[kv[..at]] = kv[(at + 1)..];
        }
        psi.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH");
        psi.Environment["HOME"] = Environment.GetEnvironmentVariable("HOME");
        using var shower = Process.Start(psi)!;
        // Both pipes are drained from the start, since a child that fills an unread pipe would
        // block and never exit.
        var shownOutput = shower.StandardOutput.ReadToEndAsync();
        var shownErrors = shower.StandardError.ReadToEndAsync();
        try
        {
            var posted = notifications.WaitFor(p => p.Body.Contains("sent you a challenge", StringComparison.Ordinal), "the timer's reminder");
            Assert.Equal(challenge.Notice.Text, posted.Body);
            Assert.StartsWith(challenger + " ", posted.Body);

            // The player is back in the game before clicking: the running copy takes the click.
            using var second = new GameProcess("reminder-second", first.DataDir);
            second.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
            // The large frame limit keeps this copy alive until it is told to stop below.
            var running = Task.Run(() => second.Run(maxFrames: 100_000, headless: true, timeoutSeconds: 150, extra: NoService));
            WaitFor(() => Events(second, "screen").Any(e => e.GetProperty("name").GetString() == "MainScreen") && File.Exists(Path.Combine(first.DataDir, "link.sock")), "the game runs again", running);
            // Its start dropped the timers left for it.
            WaitFor(() => manager.Loaded.Count == 0, "the timers were cancelled", running);

            notifications.Click(posted);
            Assert.True(shower.WaitForExit(60_000), "the reminder's command ended after the click");
            Assert.True(shower.ExitCode == 0, await shownOutput + await shownErrors);
            Assert.Contains("the reminder was handed to it", await shownOutput);

            WaitFor(() => Events(second, "match_start").Any(), "the challenge's match started", running);
            // Single, here and below, fails if the one click opened the reminder or started the
            // match twice.
            var opened = Events(second, "reminder_opened").Single();
            Assert.Equal(challenger, opened.GetProperty("challenger").GetString());
            var opponent = Events(second, "opponent").Single();
            Assert.Equal(challenger, opponent.GetProperty("name").GetString());
            Assert.True(opponent.GetProperty("bot").GetBoolean());
            var start = Events(second, "match_start").Single();
            Assert.Equal(game, start.GetProperty("game").GetInt32());
            Assert.True(start.GetProperty("bot").GetBoolean());

            // TERM lets the game shut down by itself, so its exit code of 0 can be checked after
            // the run is awaited.
            Process.Start("kill", new[] { "-TERM", second.Pid!.Value.ToString() })!.WaitForExit();
            await running;
            Assert.True(second.ExitCode == 0, second.Output);
        }
        finally
        {
            // A failed assertion before the click would otherwise leave the command waiting for a
            // player.
            if (!shower.HasExited) shower.Kill(true);
        }
    }
}
