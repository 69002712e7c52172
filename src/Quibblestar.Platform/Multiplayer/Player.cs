using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

/// <summary>A player as this client sees it: its actor number in the room, nickname and properties.</summary>
public sealed class Player
{
    private readonly MultiplayerClient _client;

    internal Player(MultiplayerClient client, int actor, string nickname, bool isLocal)
    {
        _client = client;
        ActorNumber = actor;
        NickName = nickname;
        IsLocal = isLocal;
    }

    /// <summary>From 1 in each room, never reused in it; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>
    /// The name shown for the player, without bidirectional controls whoever sent it (a service
    /// of another build, or this client's own caller), so it cannot turn the text around it.
    /// </summary>
    public string NickName
    {
        get => _nickName;
        internal set => _nickName = PlayerNames.WithoutBidiControls(value);
    }

    private string _nickName = "";

    public string UserId { get; internal set; } = "";

    public bool IsLocal { get; }

    /// <summary>True while a dropped player's place is kept for the room's player time to live.</summary>
    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => _client.CurrentRoom is { } r && r.MasterClientId == ActorNumber && ActorNumber != 0;

    /// <summary>The last known properties; change them with <see cref="SetCustomProperties"/>.</summary>
    public PropertyTable CustomProperties { get; } = new();

    /// <summary>
    /// Changes the local player's properties (only the local player's may be changed). The change
    /// is applied when the service announces it to every member, this client too.
    /// </summary>
    public bool SetCustomProperties(PropertyTable changes, PropertyTable? expected = null)
        => _client.SetPlayerProperties(this, changes, expected);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
