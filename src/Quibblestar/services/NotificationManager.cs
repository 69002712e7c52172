using System.Collections;
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Notifications;
using Quibblestar.Protocol;
using Quibblestar.Screens;

namespace Quibblestar.Services;

/// <summary>
/// Brings players back with reminders. When the game goes to the background, or quits, it
/// schedules its authored reminders from a base time; when it comes back it cancels them all.
/// Reminders due while the game runs are shown by it at their time; at quit the rest are handed
/// over to be shown after it has closed (<see cref="Center"/>). A clicked reminder reaches the
/// game as its payload (<see cref="Receive"/>): the coin gift pays 1000 coins, a challenge starts
/// a bot match in the challenge's game under the challenger's name. One click is handled a run.
/// </summary>
public sealed class NotificationManager : Component
{
    /// <summary>The tags a click is told apart by, tested in this order.</summary>
    public const string CoinsTag = "day_21", FirstChallengeTag = "day_1Room", SecondChallengeTag = "day_3Room";

    public const int GiftCoins = 1000;

    /// <summary>Seconds from the click to the coin alert, and to the challenge's face-off.</summary>
    public const float CoinsAlertDelay = 0.3f, ChallengeDelay = 0.5f;

    /// <summary>The title of every reminder: the game's name.</summary>
    public const string Title = "Quibblestar";

    public const string ChallengeText = "{name} sent you a challenge in {game}. Tap to play it now!";

    private static NotificationManager? _instance;

    /// <summary>The manager on the persistent tree, found on first use; null when the scene has none.</summary>
    public static NotificationManager? Instance
    {
        get
        {
            if (_instance is { IsAlive: true } live && live.World == Singleton.CurrentWorld) return live;
            _instance = Singleton.CurrentWorld?.FindObjectOfType<NotificationManager>();
            return _instance;
        }
    }

    private static IReminderCenter _center = new SilentReminderCenter();

    /// <summary>Where reminders are shown and kept. The game sets the desktop's; nothing is shown until then.</summary>
    public static IReminderCenter Center
    {
        get => _center;
        set
        {
            _center.Clicked -= CenterClicked;
            _center = value;
            _center.Clicked += CenterClicked;
        }
    }

    // Clicks come on the bus's thread; the game's world takes them on its main loop.
    private static void CenterClicked(string payload)
    {
        if (Singleton.CurrentWorld is { } world) world.MainThread.Post(() => Receive(world, payload));
    }

    /// <summary>The local wall-clock time reminders are scheduled by; tests set their own.</summary>
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Draws the challengers and their games; tests fix it.</summary>
    internal static Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// The payload of a clicked reminder not yet handled: from the command line, a later launch or
    /// this game's own reminders. It waits for <see cref="Init"/>, and through a match.
    /// </summary>
    internal static string? PendingIntent;

    public List<string> lstNames = new() { "Aarav", "Mei", "Diya", "Kenji", "Rohan", "Yuki", "Isha", "Leo", "Sana" };
    public List<string> lstGame = new() { "Race", "Tug Of War", "Flip The Box", "Space Shooter", "Pirate Race" };
    public bool PauseCalled;
    public bool isGameStart;
    public bool isInitialized;
    public string channelId = "1";
    public bool isRewarded;
    public List<NotificationData> lstNotificationMessages = new();

    private readonly List<ReminderNotice> _scheduled = new();

    /// <summary>The reminders this run will still show itself, soonest first.</summary>
    public IReadOnlyList<ReminderNotice> Scheduled => _scheduled;

    protected override void Awake()
    {
        if (_instance == null || !_instance.IsAlive) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Called when the first screen and the main menu are enabled. The first call starts the
    /// reminders: those left from the last run are cancelled (the player is back). Every call then
    /// handles a click still waiting.
    /// </summary>
    public void Init()
    {
        if (!isInitialized)
        {
            isInitialized = true;
            isGameStart = true;
            // The desktop has no notification channels; the reminders' settings live with each
            // notification instead.
            _scheduled.Clear();
            Center.CancelAll();
        }
        CheckForIntent();
    }

    /// <summary>The hour of the day reminders are based on: the local hour from 8 to 21, else 10.</summary>
    public int getHour()
    {
        var hour = Time.GetLocalNow().Hour;
        return hour is >= 8 and <= 21 ? hour : 10;
    }

    /// <summary>Sets the current game from the first word of a game's name; anything unknown is the race.</summary>
    public void SetCurrentGameIDFromName(string gameName)
    {
        var first = (gameName ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Constants.CurrentGame = first switch
        {
            "Race" => 1,
            "Tug" => 2,
            "Flip" => 3,
            "Space" => 4,
            "Pirate" => 5,
            _ => 1,
        };
    }

    /// <summary>The coin alert of the gift reminder: 1000 coins when it goes away.</summary>
    public void SpawnCoinsAlert()
    {
        StackManager.Instance.ShowCoinAlert(GiftCoins);
    }

    // ---- background and foreground -------------------------------------------------------

    protected override void OnApplicationFocus(bool focused) => Moved(!focused);

    protected override void OnApplicationPause(bool paused) => Moved(paused);

    private void Moved(bool toBackground)
    {
        if (!isGameStart) return;
        if (toBackground && !PauseCalled)
        {
            PauseCalled = true;
            SetNotification();
        }
        else if (!toBackground && PauseCalled)
        {
            PauseCalled = false;
            CheckForIntent();
            CancelAll();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!isGameStart) return;
        SetNotification();
        // The game is closing: what it would have shown itself is kept for after it.
        var due = _scheduled.ToList();
        _scheduled.Clear();
        Center.HandOver(due);
    }

    /// <summary>Drops every reminder: those this run would show and those shown or kept.</summary>
    public void CancelAll()
    {
        _scheduled.Clear();
        Center.CancelAll();
        World.Trace.Write("reminders_cancelled");
    }

    // Reminders due while the game runs show at their time, looked at once a frame.
    protected override void Update()
    {
        if (_scheduled.Count == 0) return;
        var now = Time.GetLocalNow();
        while (_scheduled.Count > 0 && _scheduled[0].Due <= now)
        {
            var notice = _scheduled[0];
            _scheduled.RemoveAt(0);
            World.Trace.Write("reminder_shown", ("key", notice.Key), ("text", notice.Text));
            Center.Show(notice);
        }
    }

    /// <summary>
    /// Schedules every authored reminder from the base time (now plus <see cref="getHour"/>
    /// hours), each <see cref="NotificationData.Hours"/> after it. A second scheduling replaces
    /// the first, so no reminder is ever shown twice.
    /// </summary>
    public void SetNotification()
    {
        var now = Time.GetLocalNow();
        var baseTime = now.AddHours(getHour());
        _scheduled.Clear();
        for (var i = 0; i < lstNotificationMessages.Count; i++)
        {
            var reminder = lstNotificationMessages[i];
            var intent = new NotificationIntentData { data = reminder.EventName };
            string text;
            if (IsChallenge(reminder))
            {
                // The last name and the last game are never drawn: the draw stops one short of the
                // lists' ends.
                reminder.AIName = lstNames.Count > 1 ? lstNames[Random.Next(0, lstNames.Count - 1)] : lstNames.FirstOrDefault() ?? "";
                var game = lstGame.Count > 1 ? Random.Next(0, lstGame.Count - 1) : 0;
                reminder.RandomGame = lstGame.Count > 0 ? lstGame[game] : "";
                reminder.GameId = game + 1;
                text = ChallengeTextFor(reminder.AIName, reminder.GameId, reminder.RandomGame);
                intent.game = reminder.GameId;
                intent.challenger = reminder.AIName;
            }
            else
            {
                text = reminder.MessageId.Length > 0 ? LocalizationExtention.TextOr(reminder.MessageId, reminder.Message) : reminder.Message;
                text = text.Replace(TextIds.CoinsKey, GiftCoins.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }
            var due = baseTime.AddHours(reminder.Hours);
            _scheduled.Add(new ReminderNotice(i.ToString(CultureInfo.InvariantCulture), Title, text, intent.ToJson(), due, LocalizationExtention.TextOr(TextIds.ReminderAction, "Play")));
        }
        _scheduled.Sort((a, b) => a.Due.CompareTo(b.Due));
        World.Trace.Write("reminders_scheduled", ("count", _scheduled.Count), ("base", baseTime.ToString("o", CultureInfo.InvariantCulture)));
    }

    private static bool IsChallenge(NotificationData reminder) => reminder.Id is "4" or "5";

    /// <summary>The challenge's text in the player's language, with the game's name as the game shows it.</summary>
    public static string ChallengeTextFor(string challenger, int gameId, string fallbackGameName)
    {
        var gameName = TextIds.GameName(gameId) is { Length: > 0 } id ? LocalizationExtention.TextOr(id, fallbackGameName) : fallbackGameName;
        return LocalizationExtention.TextOr(TextIds.ReminderChallenge, ChallengeText)
            .Replace(TextIds.NameKey, PlayerNames.Isolated(challenger), StringComparison.Ordinal)
            .Replace(TextIds.GameKey, gameName, StringComparison.Ordinal);
    }


    // ---- clicks ---------------------------------------------------------------------------

    /// <summary>
    /// A clicked reminder's payload, on the main loop. Before <see cref="Init"/> it waits for it;
    /// after, it is handled at once.
    /// </summary>
    public static void Receive(World world, string payload)
    {
        PendingIntent = payload;
        world.Trace.Write("reminder_clicked");
        if (Instance is { isGameStart: true } manager && manager.World == world) manager.CheckForIntent();
        else world.Log.Info("A reminder was clicked before the game had started; it is handled once the menus show.");
    }

    /// <summary>Handles the click waiting, if any: once a run, and not in the middle of a match.</summary>
    public void CheckForIntent()
    {
        var payload = PendingIntent;
        if (payload == null) return;
        if (isRewarded)
        {
            PendingIntent = null;
            World.Log.Info("A reminder was clicked, but one was handled already this run; it is ignored.");
            return;
        }
        var intent = NotificationIntentData.TryRead(payload, lstGame.Count, out var problem);
        var challenge = intent != null && !intent.data.Contains(CoinsTag, StringComparison.Ordinal)
            && (intent.data.Contains(FirstChallengeTag, StringComparison.Ordinal) || intent.data.Contains(SecondChallengeTag, StringComparison.Ordinal));
        if (intent != null && challenge && (intent.game == 0 || intent.challenger.Length == 0))
        {
            problem = "it is a challenge without its game or its challenger";
            intent = null;
        }
        if (intent == null)
        {
            PendingIntent = null;
            World.Log.Warn($"A clicked reminder was ignored: its payload cannot be read ({problem}).");
            World.Trace.Write("reminder_ignored", ("why", problem));
            return;
        }
        if (GamePlayContoller.Instance is { IsInProgress: true })
        {
            // Leaving now would lose the stake: the click waits for the menus.
            World.Log.Info("A reminder was clicked during a match; it is handled when the match is over.");
            return;
        }
        PendingIntent = null;
        isRewarded = true;
        AnalyticsController.Instance.LogEvent("local_notification", "open", intent.data);
        AppEventsManager.Instance?.LogAppEvent("Localnotification", 0, new Dictionary<string, object> { ["clicked"] = intent.data });
        World.Trace.Write("reminder_opened", ("data", intent.data), ("game", intent.game), ("challenger", intent.challenger));
        if (intent.data.Contains(CoinsTag, StringComparison.Ordinal))
        {
            StartSequence(CoinsAfterDelay(), nameof(CoinsAfterDelay));
            return;
        }
        if (!challenge) return;
        Constants.CurrentGame = intent.game;
        var stake = UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0;
        if (Constants.TotalCoins < stake)
        {
            StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsRoom);
            return;
        }
        StartSequence(StartChallenge(intent.game, intent.challenger), nameof(StartChallenge));
    }

    private IEnumerator CoinsAfterDelay()
    {
        yield return Wait.Seconds(CoinsAlertDelay);
        SpawnCoinsAlert();
    }

    private IEnumerator StartChallenge(int game, string challenger)
    {
        yield return Wait.Seconds(ChallengeDelay);
        var stack = StackManager.Instance;
        if (stack.ScreenStack.Count > 0) stack.OnCloseButtonPressed();
        // Set again as the face-off opens: a main menu that opened with the click moves its
        // carousel in the meantime, and the carousel sets the current game as it moves.
        Constants.CurrentGame = game;
        var go = stack.SpawanUIScreen("FaceoffScreen", true, true, true);
        if (go?.GetComponent<FaceoffScreen>() is { } faceoff)
        {
            faceoff.comesFromNotification = true;
            faceoff.OnNotificationStartWithAI(challenger);
        }
    }

    internal static void ResetStatics()
    {
        _instance = null;
        PendingIntent = null;
        Center = new SilentReminderCenter();
        Time = TimeProvider.System;
        Random = Random.Shared;
    }
}
