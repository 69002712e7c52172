namespace Quibblestar.Platform.Multiplayer;

/// <summary>The room this client is in, as last announced by the service.</summary>
public sealed class Room
{
    private readonly MultiplayerClient _client;

    internal Room(MultiplayerClient client, string name) { _client = client; Name = name; }

    public string Name { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MaxPlayers { get; internal set; }
    public int MasterClientId { get; internal set; }
    public IReadOnlyList<string> LobbyKeys { get; internal set; } = Array.Empty<string>();

    /// <summary>Milliseconds a player whose connection drops keeps its seat for a rejoin; 0: the room keeps no seats.</summary>
    public int PlayerTtl { get; internal set; }
    public PropertyTable CustomProperties { get; } = new();

    /// <summary>Every player in the room, the local one too, by actor number.</summary>
    public SortedDictionary<int, Player> Players { get; } = new();

    public int PlayerCount => Players.Count;

    public Player? GetPlayer(int actor) => Players.TryGetValue(actor, out var p) ? p : null;

    /// <summary>Changes room properties; applied when the service announces the change to every member, this client too.</summary>
    public bool SetCustomProperties(PropertyTable changes, PropertyTable? expected = null)
        => _client.SetRoomProperties(changes, expected);

    /// <summary>Closes the room to joiners, or opens it again.</summary>
    public void SetOpen(bool open) => _client.SetRoomState(open, null);

    /// <summary>Hides the room from random matching, or shows it again.</summary>
    public void SetVisible(bool visible) => _client.SetRoomState(null, visible);

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayers})";
}
