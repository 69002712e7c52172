using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Multiplayer;

/// <summary>
/// An object's identity with the room service. Remote calls name a view id and a method; the
/// view finds the method (marked <see cref="RemoteCallAttribute"/>) on its object's components.
/// Ids below 1000 are fixed (the same on every member, e.g. 999 for the match message hub);
/// networked objects get allocated ids from their creator's range.
/// </summary>
public sealed class NetworkView : Component
{
    private int _viewId;
    private MultiplayerClient? _client;

    /// <summary>Setting the id registers the view with its client under the new id.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            _client?.UnregisterView(this);
            _viewId = value;
            if (IsActiveAndEnabled || _client != null) Client?.RegisterView(this);
        }
    }

    /// <summary>The owning actor; 0 for a fixed view or a room-owned object.</summary>
    public int OwnerActor { get; internal set; }

    /// <summary>The actor that created the object over the network (0 for a fixed view).</summary>
    public int CreatorActor { get; internal set; }

    /// <summary>True for objects created with <see cref="MultiplayerClient.InstantiateRoomObject"/>.</summary>
    public bool IsRoomObject { get; internal set; }

    /// <summary>The resource the object was created from, for networked objects.</summary>
    public string? Resource { get; internal set; }

    /// <summary>The data given when the object was created over the network.</summary>
    public object?[] InstantiationData { get; internal set; } = Array.Empty<object?>();

    /// <summary>The client of this view's world (see <see cref="MultiplayerClient.For"/>) unless one is given.</summary>
    public MultiplayerClient? Client
    {
        get => _client ??= IsAttachedToObject ? MultiplayerClient.For(World) : null;
        set
        {
            if (_client == value) return;
            _client?.UnregisterView(this);
            _client = value;
            if (_viewId != 0) _client?.RegisterView(this);
        }
    }

    /// <summary>True when this client controls the object: it owns it, or it is the master and the object is the room's.</summary>
    public bool IsMine => Client is { } c && (OwnerActor != 0 ? OwnerActor == c.LocalPlayer.ActorNumber : c.IsMasterClient || !c.InRoom);

    /// <summary>Calls <paramref name="method"/> on this view's object on every other player's device.</summary>
    public void RPC(string method, bool buffered, params object?[] args) => Client?.SendRpc(ViewId, method, buffered, args);

    /// <summary>The same, not buffered.</summary>
    public void RPC(string method, params object?[] args) => RPC(method, false, args);

    protected override void OnEnable()
    {
        if (_viewId != 0) Client?.RegisterView(this);
    }

    protected override void OnDestroy() => _client?.UnregisterView(this);
}
