using Quibblestar.Platform.Notifications;

namespace Quibblestar;

/// <summary>
/// --show-reminder KEY: what a timer of the user's service manager runs once the game has closed.
/// It shows the kept reminder KEY through the desktop's notification service and waits; a click
/// gives its payload, for the game to open with; a reminder dismissed, expired or left unclicked
/// for <see cref="MaxWait"/> gives nothing.
/// </summary>
internal static class ReminderCommand
{
    public static readonly TimeSpan MaxWait = TimeSpan.FromHours(12);

    /// <summary>The game's icon for the desktop to show beside its reminders; empty when the build has none.</summary>
    public static string Icon() => DesktopEntryCommand.Icon() ?? "";

    public static string? ShowAndWait(string dataDir, string key)
    {
        var notice = ReminderFile.Find(dataDir, key, out var problem);
        if (notice == null)
        {
            Console.WriteLine($"Reminder {key} is not shown: {problem}.");
            return null;
        }
        DesktopNotifications shown;
        try
        {
            using var timeout = new CancellationTokenSource(DesktopReminderCenter.BusWait);
            shown = DesktopNotifications.ConnectAsync(null, timeout.Token).GetAwaiter().GetResult();
        }
        catch (NotificationsUnavailableException e)
        {
            Console.Error.WriteLine($"Reminder {key} cannot be shown: {e.Message}.");
            return null;
        }
        using (shown)
        {
            // This client posts one notification only, so whatever it hears is about that one.
            var outcome = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            shown.Clicked += (_, _) => outcome.TrySetResult(true);
            shown.Closed += _ => outcome.TrySetResult(false);
            try
            {
                shown.NotifyAsync(notice.Title, Icon(), notice.Title, notice.Text, notice.ActionLabel, "quibblestar").GetAwaiter().GetResult();
            }
            catch (NotificationsUnavailableException e)
            {
                Console.Error.WriteLine($"Reminder {key} cannot be shown: {e.Message}.");
                return null;
            }
            Console.WriteLine($"Reminder {key} is shown.");
            if (!outcome.Task.Wait(MaxWait) || !outcome.Task.Result)
            {
                Console.WriteLine($"Reminder {key} went without a click.");
                return null;
            }
            Console.WriteLine($"Reminder {key} was clicked.");
            return notice.Payload;
        }
    }
}
