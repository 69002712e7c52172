using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quibblestar.Platform.Engine;
using Tmds.DBus.Protocol;

namespace Quibblestar.Platform.Notifications;

/// <summary>
/// The desktop's reminders: shown through the notification service while the game runs, and
/// handed to per-user timers of the service manager for the time it is closed. Each timer starts
/// the game's "show reminder" command (the command line given at creation, plus the reminder's key)
/// with the reminder kept in <see cref="ReminderFile"/>. Both services are looked for once, in
/// the background, at creation; what is missing is logged in one line and skipped from then on.
/// </summary>
public sealed class DesktopReminderCenter : IReminderCenter
{
    /// <summary>The longest a call waits for the bus (handing over at quit, mostly).</summary>
    public static readonly TimeSpan BusWait = TimeSpan.FromSeconds(5);

    public const string UnitPrefix = "quibblestar-reminder-";

    private readonly ILog _log;
    private readonly string _dataDirectory;
    private readonly IReadOnlyList<string> _reminderCommand;
    private readonly IReadOnlyDictionary<string, string> _environment;
    private readonly Task<DesktopNotifications?> _notifications;
    private readonly Task<UserTimers?> _timers;
    private readonly object _gate = new();
    private readonly string _icon;

    // Whether timers of this folder may be loaded: unknown at start (a run before may have left
    // some), and after every hand-over. A cancel with none to drop asks the manager nothing.
    private bool _timersMayExist = true;

    /// <param name="reminderCommand">The game's command line that shows a kept reminder, the key to be added at its end.</param>
    /// <param name="environment">Variables the command needs to reach the desktop (bus, display).</param>
    /// <param name="busAddress">The session bus; null for the one the environment names.</param>
    public DesktopReminderCenter(ILog log, string dataDirectory, IReadOnlyList<string> reminderCommand, IReadOnlyDictionary<string, string> environment, string? busAddress, string icon = "")
    {
        _log = log;
        _dataDirectory = dataDirectory;
        _unitBase = UnitPrefix + FolderTag(dataDirectory) + "-";
        _reminderCommand = reminderCommand;
        _environment = environment;
        _icon = icon;
        _notifications = Connect(() => DesktopNotifications.ConnectAsync(busAddress));
        _timers = Connect(() => UserTimers.ConnectAsync(busAddress));
        _ready = Task.WhenAll(_notifications, _timers).ContinueWith(_ => Report(), TaskScheduler.Default);
    }

    public event Action<string>? Clicked;

    /// <summary>
    /// Names this data folder's timers: two data folders never share or cancel each other's.
    /// Only the timers: the service a timer has started is a reminder waiting for its click, or
    /// the game a click opened in that same process, and neither is the game's to stop.
    /// </summary>
    public string UnitPattern => _unitBase + "*.timer";

    /// <summary>"quibblestar-reminder-TAG-": the start of every unit name of this data folder.</summary>
    private readonly string _unitBase;
    private static int _handOvers;

    public static string FolderTag(string dataDirectory)
        => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory))))[..12].ToLowerInvariant();

    private string? _notificationsProblem, _timersProblem;
    private readonly Task _ready;

    private async Task<T?> Connect<T>(Func<Task<T>> connect) where T : class
    {
        try
        {
            using var timeout = new CancellationTokenSource(BusWait);
            var attempt = connect();
            // A connection that comes after the wait was given up is closed at once.
            _ = attempt.ContinueWith(t => { if (timeout.IsCancellationRequested) (t.Result as IDisposable)?.Dispose(); },
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            var service = await attempt.WaitAsync(timeout.Token);
            if (service is DesktopNotifications shown) shown.Clicked += OnClicked;
            return service;
        }
        catch (Exception e)
        {
            var why = e is NotificationsUnavailableException ? e.Message : $"the session bus did not answer ({e.GetBaseException().Message})";
            if (typeof(T) == typeof(DesktopNotifications)) _notificationsProblem = why;
            else _timersProblem = why;
            return null;
        }
    }

    /// <summary>Done once both services were looked for and what is missing was logged (tests wait for it).</summary>
    public Task Ready => _ready;

    private void Report()
    {
        if (_notificationsProblem != null && _notificationsProblem == _timersProblem)
            _log.Info($"Reminders are off: {_notificationsProblem}.");
        else if (_notificationsProblem != null && _timersProblem != null)
            _log.Info($"Reminders are off: {_notificationsProblem}, and {_timersProblem}.");
        else if (_notificationsProblem != null)
            _log.Info($"Reminders are not shown: {_notificationsProblem}.");
        else if (_timersProblem != null)
            _log.Info($"Reminders show while the game runs, not after it closes: {_timersProblem}.");
        else
            _log.Info($"Reminders show through {_notifications.Result!.ServerName} and are kept by the user's service manager after the game closes.");
    }

    private void OnClicked(uint id, object? state)
    {
        if (state is string payload) Clicked?.Invoke(payload);
    }

    private T? Service<T>(Task<T?> task) where T : class
        => task.Wait(BusWait) ? task.Result : null;

    /// <summary>Returns at once; the notification is posted in the background.</summary>
    public void Show(ReminderNotice notice) => _ = Post(notice);

    private async Task Post(ReminderNotice notice)
    {
        if (await _notifications is not { } shown) return;
        try
        {
            // The payload rides with the notification, so a click however soon finds it.
            await shown.NotifyAsync(notice.Title, _icon, notice.Title, notice.Text, notice.ActionLabel, "quibblestar", notice.Payload);
        }
        catch (NotificationsUnavailableException e)
        {
            _log.WarnOnce("reminder-notify", $"A reminder could not be shown: {e.Message}.");
        }
    }

    // What is asked of the service manager runs in order, one request after the other, so a
    // cancel that has not finished yet never drops the timers of a later hand-over.
    private Task _managerWork = Task.CompletedTask;

    private Task Queue(Func<UserTimers, Task> work)
    {
        lock (_gate)
        {
            _managerWork = _managerWork.ContinueWith(async _ =>
            {
                if (await _timers is { } timers) await work(timers);
            }, TaskScheduler.Default).Unwrap();
            return _managerWork;
        }
    }

    /// <summary>Done once everything asked of the service manager so far is done.</summary>
    public Task ManagerIdle
    {
        get { lock (_gate) return _managerWork.ContinueWith(_ => { }, TaskScheduler.Default); }
    }

    /// <summary>Waits (at most <see cref="BusWait"/>: the game is closing) until the service manager has taken the reminders.</summary>
    public void HandOver(IReadOnlyList<ReminderNotice> notices)
    {
        if (Service(_timers) == null) return;
        try
        {
            ReminderFile.Write(_dataDirectory, notices);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Reminders are not kept after the game closes: {ReminderFile.PathIn(_dataDirectory)} cannot be written ({e.Message}).");
            return;
        }
        _timersMayExist = true;
        // Each hand-over names its units anew: a service of an earlier hand-over may still run
        // (a reminder waiting for its click, or this very game opened by one), and a unit name
        // in use cannot be loaded again.
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "n" + Interlocked.Increment(ref _handOvers);
        var work = Queue(async timers =>
        {
            await timers.StopAllAsync(UnitPattern);
            foreach (var n in notices)
            {
                var command = _reminderCommand.Append(n.Key).ToList();
                await timers.ScheduleAsync(_unitBase + n.Key + "-" + stamp, n.Due, command, _environment, "Quibblestar reminder " + n.Key);
            }
        });
        try
        {
            if (work.Wait(BusWait)) _log.Info($"{notices.Count} reminders are kept by the user's service manager.");
            else _log.Warn("The user's service manager did not take the reminders in time.");
        }
        catch (AggregateException e)
        {
            _log.Warn($"The user's service manager refused the reminders: {e.GetBaseException().Message}");
        }
    }

    /// <summary>Returns at once: the notifications are closed and the timers stopped in the background.</summary>
    public void CancelAll()
    {
        var shown = _notifications.IsCompletedSuccessfully ? _notifications.Result : null;
        if (shown != null)
            foreach (var id in shown.Shown) _ = shown.CloseAsync(id);
        if (!_timersMayExist) return;
        _timersMayExist = false;
        // The file goes first: a timer that fires from now on finds nothing to show.
        ReminderFile.Delete(_dataDirectory);
        _ = Queue(async timers =>
        {
            try
            {
                var stopped = await timers.StopAllAsync(UnitPattern);
                if (stopped > 0) _log.Info($"{stopped} reminders kept by the user's service manager were cancelled.");
            }
            catch (DBusExceptionBase e)
            {
                _timersMayExist = true;
                _log.Warn($"The reminders kept by the user's service manager could not be cancelled: {e.Message}");
            }
        });
    }

    public void Dispose()
    {
        if (_notifications.IsCompletedSuccessfully) _notifications.Result?.Dispose();
        if (_timers.IsCompletedSuccessfully) _timers.Result?.Dispose();
    }
}
