/*
 * Checks the reminder center from scheduling to click over a private D-Bus session bus:
 * notifications shown by a running game, timers handed to a service manager, and the single log
 * line when a service is missing. Bus and Center do the shared setup. A fake service has to be on
 * the bus before the center is made, because the center looks for its services as it starts and
 * Ready tells when it is done. The last test leaves the fakes out and tries UserTimers on the real
 * session bus. The tests share a collection because they set static state of the game.
 */
using System.Diagnostics;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Notifications;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Notifications;

/// <summary>
/// Reminders through a real D-Bus: a private session bus, a notification service of the test's
/// own that records and clicks, and a stand-in for the user's service manager.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class DesktopReminderTests
{
    /// <summary>
    /// The command a timer runs. The reminder's key is added at the end, so key "1" gives
    /// "/usr/bin/env quibblestar --show-reminder 1".
    /// </summary>
    private static readonly string[] ShowCommand = { "/usr/bin/env", "quibblestar", "--show-reminder" };

    /// <summary>
    /// Skip.If throws when there is no bus, which ends the test as skipped, so the result is not
    /// null. Callers must be SkippableFact for that to count as a skip.
    /// </summary>
    private static PrivateBus Bus()
    {
        var bus = PrivateBus.TryStart();
        Skip.If(bus == null, PrivateBus.Missing);
        return bus!;
    }

    /// <summary>
    /// The dictionary is the environment that the timers' services receive; the last argument is
    /// the bus the center itself connects to. Waiting for Ready keeps a test from calling the
    /// center before it knows which services exist.
    /// </summary>
    private static DesktopReminderCenter Center(PrivateBus bus, ILog log, string dataDir)
    {
        var center = new DesktopReminderCenter(log, dataDir, ShowCommand, new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, bus.Address);
        Assert.True(center.Ready.Wait(TimeSpan.FromSeconds(30)), "the center looked for its services");
        return center;
    }

    [SkippableFact]
    public async Task A_reminder_shown_on_the_desktop_and_clicked_starts_the_bot_challenge_in_the_running_game()
    {
        using var bus = Bus();
        using var notifications = await FakeNotificationService.StartAsync(bus.Address);
        using var game = new MenuGame("http://127.0.0.1:9");
        // 9:00 at an offset of nine hours is midnight UTC, so mixing up local time and UTC would
        // move the due times.
        var clock = new FakeWallClock(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.FromHours(9)));
        NotificationManager.Time = clock;
        // With this fixed choice the challenge comes from "Mary Ann", index 2 of the names below,
        // and is for game 3.
        NotificationManager.Random = new FixedRandom(2);
        using var center = Center(bus, game.Game.Log, Path.Combine(game.Game.Folder, "data"));
        NotificationManager.Center = center;
        var manager = NotificationManager.Instance!;
        manager.lstNames = new List<string> { "Zed", "Ann", "Mary Ann", "Never" };

        // Losing the focus is what schedules the reminders, so Scheduled is read only after it.
        game.Game.World.ApplicationFocus(false);
        var challenge = manager.Scheduled.First(n => n.Payload.Contains("day_1Room", StringComparison.Ordinal));
        // The clock jumps to the moment the challenge is due. The next step shows whatever is due
        // by then, which includes the earlier reminder.
        clock.UtcNow = challenge.Due.ToUniversalTime();
        game.Game.Step();
        // The game is stepped during the wait, so that it can go on with its work while the
        // notification crosses the bus.
        var posted = notifications.WaitFor(p => p.Body.Contains("sent you a challenge", StringComparison.Ordinal), "the challenge", () => game.Game.Step());
        // The characters U+2068 and U+2069 isolate the name's writing direction, so a
        // right-to-left name cannot reorder the sentence around it.
        Assert.Equal("\u2068Mary Ann\u2069 sent you a challenge in Flip The Box. Tap to play it now!", posted.Body);
        Assert.Equal("Quibblestar", posted.Summary);
        // Actions list a key followed by its label; "default" is the key for a click on the
        // notification itself.
        Assert.Equal("default", posted.Actions[0]);
        // The one due earlier showed too, in its own notification.
        var other = notifications.WaitFor(p => p.Body == "Your rivals are waiting! Come back for a quick match.", "the earlier reminder");

        // Set to another game first, so that the 3 below can only come from the click.
        Constants.CurrentGame = 1;
        notifications.Click(posted);
        game.Until(() => game.Top == "FaceoffScreen", "the click opened the face-off", seconds: 30);
        Assert.Equal(3, Constants.CurrentGame);
        Assert.True(Constants.isAIPlay);
        Assert.Equal("Mary Ann", game.Game.Users.otherPlayerData.Name);

        // Back in the game: what is still on the desktop goes.
        game.Game.World.ApplicationFocus(true);
        // The closing crosses the bus and arrives some time after the focus, so it is polled, for
        // 30 seconds at most.
        var deadline = Stopwatch.StartNew();
        while (!notifications.ClosedSoFar.Contains(other.Id))
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the other reminder was taken off the desktop");
            Thread.Sleep(20);
        }
        Assert.Empty(manager.Scheduled);
    }

    [SkippableFact]
    public async Task Reminders_handed_over_become_timers_of_the_service_manager_and_are_cancelled_with_the_rest()
    {
        using var bus = Bus();
        using var manager = await FakeServiceManager.StartAsync(bus.Address);
        var log = new MemoryLog();
        var dataDir = Directory.CreateTempSubdirectory("qs-timers-").FullName;
        try
        {
            using var center = Center(bus, log, dataDir);
            // 6:30 at an offset of five and a half hours is 01:00 UTC. The second notice is due a
            // day later, hence 01:00 UTC on the following day in its calendar entry.
            var due = new DateTimeOffset(2027, 1, 2, 6, 30, 0, TimeSpan.FromHours(5.5));
            var notices = new[]
            {
                new ReminderNotice("0", "Quibblestar", "Come back", "{\"data\":\"day_0\"}", due, "Play"),
                new ReminderNotice("1", "Quibblestar", "A $HOME and 100% challenge", "{\"data\":\"day_1Room\",\"game\":2,\"challenger\":\"$USER\"}", due.AddDays(1), "Play"),
            };
            // The timers are loaded by the time this returns, so the asserts need no wait, unlike
            // after CancelAll.
            center.HandOver(notices);
            var tag = DesktopReminderCenter.FolderTag(dataDir);
            Assert.Equal(new[] { "0", "1" }, manager.Loaded.Select(t => KeyOf(tag, t.Unit)));
            var second = manager.Loaded[1];
            Assert.Equal(second.Unit[..^".timer".Length] + ".service", second.Service);
            Assert.Equal("2027-01-03 01:00:00 UTC", second.Calendar);
            // A persistent timer that was missed, for instance while the machine was off, fires
            // once the service manager runs again.
            Assert.True(second.Persistent);
            // Only the key is on the command line; text and payload stay in the file, out of reach
            // of the service manager's treatment of "$" and "%".
            Assert.Equal(ShowCommand.Append("1"), second.Command);
            // This flag tells the service manager not to replace variables such as $HOME in the
            // arguments.
            Assert.Equal(new[] { "no-env-expand" }, second.Flags);
            Assert.Contains("DBUS_SESSION_BUS_ADDRESS=" + bus.Address, second.Environment);
            // The reminder itself waits in the data folder, exactly as it was.
            Assert.Equal(notices[1], ReminderFile.Find(dataDir, "1", out _));

            // Handing over again replaces the set; cancelling drops timers and file alike.
            center.HandOver(notices.Take(1).ToList());
            Assert.Equal(new[] { "0" }, manager.Loaded.Select(t => KeyOf(tag, t.Unit)));
            // That timer fires: its service (a reminder waiting for its click, or the game the
            // click opened in it) is not the game's to stop, and the next hand-over loads beside it.
            manager.Fire(manager.Loaded[0]);
            center.CancelAll();
            // The file is gone as soon as CancelAll returns, while the timers are stopped in the
            // background; that is why ManagerIdle is awaited before Loaded is read.
            Assert.Null(ReminderFile.Find(dataDir, "0", out var why));
            Assert.Contains("cancelled", why);
            await center.ManagerIdle.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Empty(manager.Loaded);
            Assert.Single(manager.Running);
            center.HandOver(notices.Take(1).ToList());
            Assert.Equal(new[] { "0" }, manager.Loaded.Select(t => KeyOf(tag, t.Unit)));
            Assert.Single(manager.Running);
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>The reminder key a timer of this data folder is named for ("quibblestar-reminder-TAG-KEY-STAMP.timer"), or the whole name.</summary>
    private static string KeyOf(string tag, string unit)
    {
        // The key is the part between the tag and the stamp and holds no dash:
        // "quibblestar-reminder-TAG-1-5n7.timer" gives "1". Returning any other name whole makes a
        // failed comparison show it.
        var m = System.Text.RegularExpressions.Regex.Match(unit, $"^quibblestar-reminder-{tag}-([^-]+)-[0-9]+n[0-9]+\\.timer$");
        return m.Success ? m.Groups[1].Value : unit;
    }

    [SkippableFact]
    public async Task Without_the_services_the_game_logs_one_line_and_runs_on()
    {
        using var bus = Bus();
        var dataDir = Directory.CreateTempSubdirectory("qs-none-").FullName;
        try
        {
            // The three cases are a bus with neither service, a bus that cannot be reached, and a
            // bus with notifications only. Each line is compared as a beginning, so a reason may
            // follow it.
            var cases = new (string? Address, bool Notifications, string Line)[]
            {
                (bus.Address, false, "Reminders are off: no notification service runs on the session bus, and no user service manager runs on the session bus."),
                ("unix:path=" + Path.Combine(dataDir, "no-bus"), false, "Reminders are off: the session bus cannot be reached"),
                (bus.Address, true, "Reminders show while the game runs, not after it closes: no user service manager runs on the session bus."),
            };
            foreach (var (address, withNotifications, line) in cases)
            {
                using var notifications = withNotifications ? await FakeNotificationService.StartAsync(bus.Address) : null;
                var log = new MemoryLog();
                using var center = new DesktopReminderCenter(log, dataDir, ShowCommand, new Dictionary<string, string>(), address);
                Assert.True(center.Ready.Wait(TimeSpan.FromSeconds(30)));
                var notice = new ReminderNotice("0", "Quibblestar", "Come back", "{\"data\":\"day_0\"}", DateTimeOffset.Now, "Play");
                // Each operation is called although its service may be missing: none may throw,
                // and none may add a second line about reminders.
                center.Show(notice);
                center.HandOver(new[] { notice });
                center.CancelAll();
                if (notifications != null) notifications.WaitFor(p => p.Body == "Come back", "the reminder");
                // Everything the center queued for the service manager is done before the log is read.
                Assert.True(center.ManagerIdle.Wait(TimeSpan.FromSeconds(30)));
                // Leaving out the first letter finds both "Reminder" and "reminder".
                var said = log.Lines.Where(l => l.Message.Contains("eminder", StringComparison.Ordinal)).ToList();
                Assert.True(said.Count == 1, string.Join("\n", said));
                Assert.True(said[0].Message.StartsWith(line, StringComparison.Ordinal), said[0].Message);
                Assert.Equal("info", said[0].Level);
            }
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// The real user service manager, where the desktop this runs on has one on its session bus:
    /// a timer far in the future is taken, listed and stopped again, and nothing of it stays.
    /// </summary>
    [SkippableFact]
    public async Task The_real_user_service_manager_takes_lists_and_drops_a_timer()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        Skip.If(string.IsNullOrEmpty(address), "no session bus here (DBUS_SESSION_BUS_ADDRESS is not set), so no user service manager to try the timers on");
        UserTimers timers;
        // The token gives up on a bus that does not answer within 10 seconds.
        try { timers = await UserTimers.ConnectAsync(address, new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token); }
        catch (NotificationsUnavailableException e)
        {
            // Skip.If throws here; the rethrow after it only shows the compiler that timers is
            // always assigned beyond this point.
            Skip.If(true, "the session bus has no user service manager: " + e.Message);
            throw;
        }
        using (timers)
        {
            // A random part of 12 hexadecimal digits keeps the patterns below from matching
            // anybody else's units on a real desktop.
            var unit = DesktopReminderCenter.UnitPrefix + "test-" + Guid.NewGuid().ToString("N")[..12];
            // Thirty days ahead, so it does not fire during the test. "$HOME" and "100%" try the
            // characters that the service manager treats specially.
            await timers.ScheduleAsync(unit, DateTimeOffset.UtcNow.AddDays(30), new[] { "/bin/true", "$HOME", "100%" }, new Dictionary<string, string>(), "Quibblestar test timer");
            try
            {
                Assert.Contains(unit + ".timer", await timers.ListAsync(unit + "*"));
            }
            finally
            {
                // Stopping happens in the finally block, so the timer does not stay on the user's
                // desktop even when the listing fails.
                Assert.True(await timers.StopAllAsync(unit + "*") >= 1);
            }
            Assert.Empty(await timers.ListAsync(unit + ".timer"));
        }
    }
}
