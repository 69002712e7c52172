namespace Quibblestar.Platform.Multiplayer;

/// <summary>How a room is made.</summary>
public sealed class RoomOptions
{
    /// <summary>Found by random matching.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>0: no limit of the game's own.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Milliseconds a dropped player's place is kept.</summary>
    public int PlayerTtl { get; set; }

    /// <summary>Milliseconds the room outlives its last player; 0 removes it the moment it is empty.</summary>
    public int EmptyRoomTtl { get; set; }

    /// <summary>Room property keys that random matching compares (at most 4).</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = Array.Empty<string>();

    public PropertyTable CustomRoomProperties { get; set; } = new();
}
