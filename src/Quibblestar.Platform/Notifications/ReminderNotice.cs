namespace Quibblestar.Platform.Notifications;

/// <summary>
/// One reminder as the desktop shows it: its text, what a click on it hands back to the game
/// (<see cref="Payload"/>, a short JSON text), and when it is due. <see cref="Key"/> tells the
/// reminders of one scheduling apart and is made of letters, digits, "-" and "_" only.
/// </summary>
public sealed record ReminderNotice(string Key, string Title, string Text, string Payload, DateTimeOffset Due, string ActionLabel);
