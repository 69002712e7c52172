/*
 * Tests reminders from scheduling to click by running a headless game and reading back its
 * schedule, trace, log, top screen and coins. Most tests build a Menu, which starts the game and
 * then puts a fake clock and a recording center into NotificationManager's static properties.
 * Focus, pause and quit events drive the scheduling, and payloads sent through the center or
 * through Receive drive the clicks. Since Time, Center and Random are static, the tests share one
 * xUnit collection, which keeps them from running in parallel with each other. A test that needs
 * fixed draws sets Random after making its Menu and before anything is scheduled.
 */
using System.Text.Json;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Notifications;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Notifications;

/// <summary>The reminders' schedule, texts and clicks, headless on the fake clock and a fake wall clock.</summary>
[Collection(GameStaticsCollection.Name)]
public class NotificationManagerTests
{
    // Nothing here goes online: a bot challenge disconnects, and the menus never connect.
    private const string NoService = "http://127.0.0.1:9";

    /// <summary>
    /// An offset of 5:30 keeps local and UTC hours apart: 15:30 here is 10:00 UTC, so a schedule
    /// based on the UTC hour would fail the first case below.
    /// </summary>
    private static readonly TimeSpan India = TimeSpan.FromMinutes(330);

    private sealed class Menu : IDisposable
    {
        public Menu(int coins = 5000, DateTimeOffset? now = null)
        {
            // The game comes first because the manager is looked up from it at the end. Center is
            // already set here, as property initialisers run before the constructor body.
            Game = new MenuGame(NoService, coins: coins);
            Clock = new FakeWallClock(now ?? new DateTimeOffset(2026, 12, 24, 15, 30, 0, India));
            NotificationManager.Time = Clock;
            NotificationManager.Center = Center;
            Manager = NotificationManager.Instance ?? throw new InvalidOperationException("the loading scene has no NotificationManager");
        }

        public MenuGame Game { get; }
        public FakeWallClock Clock { get; }
        public RecordingCenter Center { get; } = new();
        public NotificationManager Manager { get; }

        /// <summary>
        /// The focus event is followed by one step, so a test reads the schedule after the game has
        /// had a frame to react.
        /// </summary>
        public void Away() { Game.Game.World.ApplicationFocus(false); Game.Game.Step(); }
        public void Back() { Game.Game.World.ApplicationFocus(true); Game.Game.Step(); }

        /// <summary>
        /// Finds a challenge by the "Room" in its payload's tag, not by its text, which changes
        /// with the language. Read it while the game is away: regaining focus empties the schedule,
        /// and First then throws.
        /// </summary>
        public ReminderNotice Challenge => Manager.Scheduled.First(n => n.Payload.Contains("Room", StringComparison.Ordinal));

        public void Click(string payload)
        {
            Center.Click(payload);
            Game.Game.Step();
        }

        /// <summary>
        /// Counts over the whole trace so far, so an ignored second click shows as a count that
        /// stays at 1.
        /// </summary>
        public int Opened => Game.Game.TraceEvents.Count(e => e.GetProperty("event").GetString() == "reminder_opened");

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The last number is the hours added to now before a reminder's own Hours. Local hours 8 to 21
    /// are used as they stand, and the cases outside them, 7:59 and 23:10, both give 10.
    /// </summary>
    [Theory]
    [InlineData(15, 30, 15)]
    [InlineData(23, 10, 10)]
    [InlineData(7, 59, 10)]
    [InlineData(8, 0, 8)]
    [InlineData(21, 59, 21)]
    public void Losing_focus_schedules_every_reminder_from_the_local_hour_and_regaining_it_cancels_them(int hour, int minute, int baseHours)
    {
        var now = new DateTimeOffset(2026, 12, 24, hour, minute, 0, India);
        using var m = new Menu(now: now);
        m.Away();
        Assert.Equal(m.Manager.lstNotificationMessages.Count, m.Manager.Scheduled.Count);
        // A notice's key is its message's index in the list, written as text. With no 24-hour
        // message the index would be -1 and Single below would throw.
        var dayLater = m.Manager.lstNotificationMessages.FindIndex(r => r.Hours == 24).ToString();
        // For 15:30 the delay is 15 + 24 = 39 hours, so this reminder is due on 26 December at
        // 06:30.
        Assert.Equal(now.AddHours(baseHours + 24), m.Manager.Scheduled.Single(n => n.Key == dayLater).Due);
        Assert.All(m.Manager.Scheduled, n => Assert.True(n.Due >= now.AddHours(baseHours)));

        // Starting and losing focus may cancel too, so only the rise from here is checked:
        // regaining focus must cancel exactly once.
        var cancels = m.Center.Cancels;
        m.Back();
        Assert.Empty(m.Manager.Scheduled);
        Assert.Equal(cancels + 1, m.Center.Cancels);
        Assert.Empty(m.Center.Shown);
    }

    [Fact]
    public void Reminders_wait_for_the_menus_and_pausing_then_quitting_hands_one_set_over()
    {
        // This game has no menus and Init is not called, so losing focus and quitting must
        // schedule and hand over nothing. The block disposes it before the next game starts.
        using (var bare = new TestGame())
        {
            var center = new RecordingCenter();
            NotificationManager.Center = center;
            var manager = bare.World.CreateObject("Notifications").AddComponent<NotificationManager>();
            bare.Step();
            bare.World.ApplicationFocus(false);
            bare.World.ApplicationQuit();
            Assert.Empty(manager.Scheduled);
            Assert.Empty(center.HandedOver);
        }

        using var m = new Menu();
        // The menus started the reminders, dropping those the last run left.
        Assert.True(m.Manager.isGameStart);
        m.Away();
        m.Game.Game.World.ApplicationPause(true);
        m.Game.Game.World.ApplicationQuit();
        var scheduled = m.Game.Game.TraceEvents.Count(e => e.GetProperty("event").GetString() == "reminders_scheduled");
        // Focus loss, pause and quit together trace two schedulings, yet one set is handed over,
        // with one notice per message and no key twice. A later scheduling must therefore replace
        // the earlier one, not add to it.
        Assert.Equal(2, scheduled);
        var handed = Assert.Single(m.Center.HandedOver);
        Assert.Equal(m.Manager.lstNotificationMessages.Count, handed.Count);
        Assert.Equal(handed.Count, handed.Select(n => n.Key).Distinct().Count());
        Assert.Empty(m.Manager.Scheduled);
    }

    [Fact]
    public void A_reminder_due_while_the_game_runs_shows_at_its_time_once_with_its_text()
    {
        using var m = new Menu(now: new DateTimeOffset(2026, 12, 24, 10, 0, 0, India));
        NotificationManager.Random = new FixedRandom(1);
        m.Away();
        var first = m.Manager.Scheduled[0];
        // One second before the first notice is due nothing may show, which also proves that no
        // later entry in the list is due earlier. Five steps at the due time must then show it
        // once, not once a frame.
        m.Clock.UtcNow = first.Due.ToUniversalTime().AddSeconds(-1);
        m.Game.Game.Step(5);
        Assert.Empty(m.Center.Shown);
        m.Clock.Advance(TimeSpan.FromSeconds(1));
        m.Game.Game.Step(5);
        var shown = Assert.Single(m.Center.Shown);
        Assert.Equal("Your rivals are waiting! Come back for a quick match.", shown.Text);
        Assert.Equal("Quibblestar", shown.Title);

        // Exactly one more reminder falls due in the next 24 hours, and it is a challenge whose
        // name and game come from the fixed draw.
        m.Clock.Advance(TimeSpan.FromHours(24));
        m.Game.Game.Step();
        Assert.Equal(2, m.Center.Shown.Count);
        // The name sits in an isolate of its own (the desktop lays the text out with its own bidirectional rules).
        Assert.Equal("\u2068Mei\u2069 sent you a challenge in Tug Of War. Tap to play it now!", m.Center.Shown[1].Text);
    }

    [Fact]
    public void A_challenge_never_names_the_last_challenger_or_the_last_game()
    {
        using var m = new Menu();
        // The fixed seed makes each run draw the same names and games, so the 300 rounds cannot
        // pass one day and fail the next.
        NotificationManager.Random = new Random(12345);
        var names = new HashSet<string>();
        var games = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            m.Manager.SetNotification();
            foreach (var r in m.Manager.lstNotificationMessages.Where(r => r.Id is "4" or "5"))
            {
                names.Add(r.AIName);
                games.Add(r.RandomGame);
            }
        }
        // Set equality checks both sides: each of the first eight names must turn up, and no name
        // after them may.
        Assert.Equal(m.Manager.lstNames.Take(8).ToHashSet(), names);
        Assert.Equal(new HashSet<string> { "Race", "Tug Of War", "Flip The Box", "Space Shooter" }, games);
    }

    [Theory]
    [InlineData("English", "\u2068Mary Ann\u2069 sent you a challenge in Tug Of War. Tap to play it now!")]
    [InlineData("Hindi", "\u2068Mary Ann\u2069 ने आपको रस्साकशी में चुनौती दी है। अभी खेलने के लिए टैप करें!")]
    [InlineData("Gujarati", null)]
    [InlineData("Japanese", null)]
    public void A_clicked_challenge_starts_the_bot_match_in_its_game_under_its_challenger_in_any_language(string language, string? text)
    {
        using var m = new Menu();
        LocaleManager.Instance.ChangeLocale(language);
        // Index 1 draws "Mary Ann", whose space would mislead code that splits the text into
        // words, and also draws Tug Of War, which is game 2. The last name must not be drawn.
        m.Manager.lstNames = new List<string> { "Zed", "Mary Ann", "Never" };
        NotificationManager.Random = new FixedRandom(1);
        m.Away();
        var challenge = m.Challenge;
        // The text is the player's language with the name and the game's name as the game shows
        // them; words counted off it would give neither the challenger nor the game.
        Assert.Contains("Mary Ann", challenge.Text);
        Assert.Contains(LocaleManager.Instance.GetTextFromID("game_tug"), challenge.Text);
        if (text != null) Assert.Equal(text, challenge.Text);

        // Starts from another game, so the 2 expected below can only come from the click.
        Constants.CurrentGame = 5;
        // Regaining focus clears the schedule, but the challenge was read before that and its
        // payload still works.
        m.Back();
        m.Click(challenge.Payload);
        m.Game.Game.Seconds(0.6);
        Assert.Equal("FaceoffScreen", m.Game.Top);
        Assert.Equal(2, Constants.CurrentGame);
        Assert.True(Constants.isAIPlay);
        Assert.Equal("Mary Ann", m.Game.Game.Users.otherPlayerData.Name);
        m.Game.Game.Seconds(2.2);
        var start = m.Game.Game.TraceEvents.Single(e => e.GetProperty("event").GetString() == "match_start");
        Assert.Equal(2, start.GetProperty("game").GetInt32());
        Assert.True(start.GetProperty("bot").GetBoolean());
    }

    [Fact]
    public void The_payload_carries_any_name_and_tag_exactly_and_anything_else_is_refused()
    {
        // Quotes, a brace and backslashes would break JSON joined together by hand, so they show
        // that the values are escaped and come back unchanged.
        var odd = new NotificationIntentData { data = "day_1Room\"}, \"x\": \\", game = 3, challenger = "Zoë \"Z\" O'Neil 日本" };
        var json = odd.ToJson();
        // Parse throws on malformed JSON, so this empty block is itself a check.
        using (JsonDocument.Parse(json)) { }
        var back = NotificationIntentData.TryRead(json, 5, out _)!;
        Assert.Equal((odd.data, odd.game, odd.challenger), (back.data, back.game, back.challenger));
        // A name that comes in with bidirectional controls keeps its letters and loses the controls.
        Assert.Equal("liam", NotificationIntentData.TryRead("{\"data\":\"day_1Room\",\"game\":2,\"challenger\":\"\\u202Eliam\\u202C\"}", 5, out _)!.challenger);

        // Covers a payload that is no JSON object, a missing or non-text tag, game 9 when 5 is
        // passed, a game given as text, a name with nothing left once its control characters are
        // gone, and an overlong tag. Each must return null and give a problem.
        var bad = new[]
        {
            "", "not json", "[]", "{\"data\":5}", "{\"game\":2}", "{\"data\":\"day_1Room\",\"game\":9,\"challenger\":\"A\"}",
            "{\"data\":\"day_1Room\",\"game\":\"2\",\"challenger\":\"A\"}", "{\"data\":\"day_1Room\",\"game\":2,\"challenger\":\"\\u0007\"}", "{\"data\":\"day_1Room\",\"game\":2,\"challenger\":\"\\u202E\\u2066\"}",
            "{\"data\":\"" + new string('x', 500) + "\"}", "{\"data\":{\"deep\":{\"er\":1}}}",
        };
        foreach (var payload in bad)
        {
            Assert.Null(NotificationIntentData.TryRead(payload, 5, out var problem));
            Assert.False(string.IsNullOrEmpty(problem), payload);
        }
    }

    [Fact]
    public void A_malformed_click_is_logged_and_harms_nothing_and_a_good_one_still_counts()
    {
        using var m = new Menu();
        var coins = Constants.TotalCoins;
        // The first payload lacks its closing brace. The second is valid JSON, but its challenge
        // tag comes without a game.
        foreach (var payload in new[] { "{\"data\":\"day_1Room\"", "{\"data\":\"day_3Room\",\"challenger\":\"Asha\"}" })
        {
            m.Click(payload);
            m.Game.Game.Seconds(1);
        }
        Assert.Equal(2, m.Game.Game.Log.Count("A clicked reminder was ignored"));
        Assert.Equal("MainScreen", m.Game.Top);
        Assert.Equal(coins, Constants.TotalCoins);
        // isRewarded marks that a click was handled this run. Had a bad click set it, the good one
        // below would be ignored.
        Assert.False(m.Manager.isRewarded);

        m.Click(new NotificationIntentData { data = "day_3Room", game = 4, challenger = "Asha" }.ToJson());
        m.Game.Game.Seconds(0.6);
        Assert.Equal("FaceoffScreen", m.Game.Top);
        Assert.Equal(4, Constants.CurrentGame);
    }

    [Fact]
    public void The_gift_reminder_pays_1000_coins_once_even_with_a_challenge_tag_and_a_second_click_is_ignored()
    {
        using var m = new Menu();
        var coins = Constants.TotalCoins;
        // The tag holds both the gift's day_21 and a challenge's Room. The gift must win, so an
        // alert opens and no face-off does.
        m.Click(new NotificationIntentData { data = "day_21 day_1Room", game = 2, challenger = "Asha" }.ToJson());
        // The alert is not immediate: the menu is still on top after 0.2 seconds and the alert is
        // there by 0.4.
        m.Game.Game.Seconds(0.2);
        Assert.Equal("MainScreen", m.Game.Top);
        m.Game.Game.Seconds(0.2);
        Assert.Equal(StackManager.AlertScreenName, m.Game.Top);
        Assert.Equal("You Got 1000 Coins!", m.Game.TextAt("AlertScreen/MainPanel/Text"));
        StackManager.Instance.OnCloseButtonPressed();
        m.Game.Game.Seconds(1);
        Assert.Equal(coins + 1000, Constants.TotalCoins);
        Assert.Equal("MainScreen", m.Game.Top);

        m.Click(new NotificationIntentData { data = "day_21" }.ToJson());
        m.Game.Game.Seconds(1);
        Assert.Equal(coins + 1000, Constants.TotalCoins);
        Assert.Equal(1, m.Opened);
        Assert.True(m.Game.Game.Log.Contains("one was handled already this run"));
    }

    [Fact]
    public void A_challenge_without_the_coins_for_the_stake_says_so_and_starts_nothing()
    {
        using var m = new Menu(coins: 0);
        m.Click(new NotificationIntentData { data = "day_1Room", game = 3, challenger = "Asha" }.ToJson());
        m.Game.Game.Seconds(1);
        Assert.Equal(StackManager.AlertScreenName, m.Game.Top);
        Assert.Contains(m.Game.Game.TraceEvents, e => e.GetProperty("event").GetString() == "alert"
            && e.GetProperty("message").GetString() == "You don't have enough coins to play in this room.");
        Assert.DoesNotContain("FaceoffScreen", m.Game.Game.ShownScreens);
    }

    [Fact]
    public void A_challenge_clicked_at_launch_opens_once_the_menu_shows_in_its_own_game()
    {
        var payload = new NotificationIntentData { data = "day_3Room", game = 4, challenger = "Mary Ann" }.ToJson();
        using var g = new MenuGame(NoService, game: 1, beforeLoading: t =>
        {
            // The click arrives before the loading scene, so it has to be kept until the menu
            // shows.
            NotificationManager.Receive(t.World, payload);
            // The menu's carousel reports its first game as it settles, while the waiting click's
            // challenge is about to open, as it does in the window.
            var write = t.Trace.Listener!;
            // Wraps the trace's listener and passes each line on first, so the trace is still
            // recorded. A line naming MainScreen, once the menu exists, then starts the carousel's
            // late report.
            t.Trace.Listener = line =>
            {
                write(line);
                if (line.Contains("\"MainScreen\"", StringComparison.Ordinal) && t.World.FindObjectOfType<Screens.MainMenu>() is { } menu)
                    menu.StartSequence(SettleOnFirstGame(menu));
            };
        });
        g.Game.Seconds(0.6);
        Assert.Equal("FaceoffScreen", g.Top);
        // The run began on game 1 and the carousel reported index 0 meanwhile. Neither may replace
        // the challenge's game 4.
        Assert.Equal(4, Constants.CurrentGame);
        Assert.Equal("Mary Ann", g.Game.Users.otherPlayerData.Name);
    }

    [Fact]
    public void A_click_during_a_match_waits_for_the_menus()
    {
        using var m = new Menu();
        m.Click(new NotificationIntentData { data = "day_1Room", game = 1, challenger = "Asha" }.ToJson());
        // Three seconds cover the face-off and the start of the match, which the bot-match test
        // above sees within 2.8.
        m.Game.Game.Seconds(3);
        Assert.True(Quibblestar.Games.GamePlayContoller.Instance is { IsInProgress: true });
        // As if that match had come another way: the next click is the first of the run.
        m.Manager.isRewarded = false;
        // Read once the match is running, so a change made at its start is already counted and the
        // final sum allows only the gift's 1000.
        var coins = Constants.TotalCoins;
        m.Click(new NotificationIntentData { data = "day_21" }.ToJson());
        m.Game.Game.Seconds(1);
        Assert.Equal("GameplayHUD", m.Game.Top);
        Assert.True(m.Game.Game.Log.Contains("during a match"));

        // The match ends; the player goes back to the menu from the result.
        Quibblestar.Games.GamePlayContoller.Instance!.CallGameComplete(-100);
        m.Game.Game.Seconds(1.5);
        Assert.Equal("GameComplete", m.Game.Top);
        // Returning to the menu is what releases the waiting click: its alert is on top within
        // half a second, with no second click.
        StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
        m.Game.Game.Seconds(0.5);
        Assert.Equal(StackManager.AlertScreenName, m.Game.Top);
        StackManager.Instance.OnCloseButtonPressed();
        m.Game.Game.Step();
        Assert.Equal(coins + 1000, Constants.TotalCoins);
    }

    private static System.Collections.IEnumerator SettleOnFirstGame(Screens.MainMenu menu)
    {
        // The wait puts the report after the menu appears but before the test looks at 0.6
        // seconds.
        yield return Platform.Engine.Wait.Seconds(0.2);
        menu.OnScrollRectChanged(0);
    }

    [Fact]
    public void A_click_that_comes_before_the_menus_waits_for_them()
    {
        using var bare = new TestGame();
        // Receive is called before any manager exists, so the payload has to wait outside the
        // component.
        NotificationManager.Receive(bare.World, new NotificationIntentData { data = "day_0" }.ToJson());
        var manager = bare.World.CreateObject("Notifications").AddComponent<NotificationManager>();
        bare.Step();
        Assert.False(manager.isRewarded);
        // Adding the component and stepping is not enough: Init opens the waiting click, and does
        // so within the call, as no step follows before the checks.
        manager.Init();
        Assert.True(manager.isRewarded);
        Assert.Contains(bare.TraceEvents, e => e.GetProperty("event").GetString() == "reminder_opened" && e.GetProperty("data").GetString() == "day_0");
    }
}
