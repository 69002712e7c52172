namespace Quibblestar.Protocol;

/// <summary>Names and limits that the game and the room service agree on.</summary>
public static class RoomProtocol
{
    /// <summary>Raised when messages or their meaning change incompatibly.</summary>
    public const int Version = 1;

    /// <summary>The hub's path on the service.</summary>
    public const string HubPath = "/rooms";

    /// <summary>The name of the single client method that carries every room event.</summary>
    public const string EventMethod = "RoomEvent";

    /// <summary>The address the game tries, and serves itself when nothing answers there.</summary>
    public const string DefaultAddress = "http://127.0.0.1:5055";

    /// <summary>The key of a <see cref="RoomEventKind.MatchVerdict"/>'s properties that holds its match's start.</summary>
    public const string VerdictStartKey = "StartTime";

    /// <summary>Allocated view ids are actor number times this plus 1..this-1; smaller ids are fixed scene views.</summary>
    public const int ViewIdsPerActor = 1000;
}
