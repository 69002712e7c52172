namespace Quibblestar.Platform.Notifications;

/// <summary>
/// Where the game's reminders go: shown now while the game runs, or handed over for the time the
/// game is closed. Each call returns at once or after a short bounded wait, and never throws:
/// a desktop without the services behind it logs why, once, and the game runs on.
/// </summary>
public interface IReminderCenter : IDisposable
{
    /// <summary>Shows <paramref name="notice"/> now.</summary>
    void Show(ReminderNotice notice);

    /// <summary>Keeps <paramref name="notices"/> for when the game has closed: each one shows at its due time.</summary>
    void HandOver(IReadOnlyList<ReminderNotice> notices);

    /// <summary>Takes every shown reminder off the screen and drops every one handed over.</summary>
    void CancelAll();

    /// <summary>Raised with the payload of a reminder the player clicked; on any thread.</summary>
    event Action<string>? Clicked;
}

/// <summary>The center of a desktop with neither service: nothing is shown or kept.</summary>
public sealed class SilentReminderCenter : IReminderCenter
{
    public void Show(ReminderNotice notice) { }
    public void HandOver(IReadOnlyList<ReminderNotice> notices) { }
    public void CancelAll() { }

    public event Action<string>? Clicked { add { } remove { } }

    public void Dispose() { }
}
