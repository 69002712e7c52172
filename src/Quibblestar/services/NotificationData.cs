namespace Quibblestar.Services;

/// <summary>One authored reminder of <see cref="NotificationManager"/>.</summary>
public sealed class NotificationData
{
    /// <summary>Reminder id; "4" and "5" mark challenge reminders.</summary>
    public string Id = "";

    /// <summary>The English text of a reminder that is not a challenge, shown when the string table lacks <see cref="MessageId"/>.</summary>
    public string Message = "";

    /// <summary>Hours after the scheduling base time.</summary>
    public int Hours;

    /// <summary>The tag carried in the payload; tells what a click does.</summary>
    public string EventName = "";

    /// <summary>The challenger's name, drawn at scheduling (challenges only).</summary>
    public string AIName = "";

    /// <summary>The challenge's game name, drawn at scheduling (challenges only).</summary>
    public string RandomGame = "";

    /// <summary>The text's id in the string tables.</summary>
    public string MessageId = "";

    /// <summary>The challenge's game id, drawn with <see cref="RandomGame"/> (challenges only).</summary>
    public int GameId;
}
