using Microsoft.AspNetCore.SignalR.Client;
using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

// Network views, remote calls and networked objects.
public sealed partial class MultiplayerClient
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> RemoteMethods = new();

    private readonly HashSet<string> _refusedResources = new();

    internal void RegisterView(NetworkView view)
    {
        if (view.ViewId == 0) return;
        if (_views.TryGetValue(view.ViewId, out var other) && other != view && other.IsAlive)
            _log.Warn($"View id {view.ViewId} is used by {other.GameObject} and {view.GameObject}; the newer one takes it.");
        _views[view.ViewId] = view;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    /// <summary>The live view with this id, if any.</summary>
    public NetworkView? GetView(int viewId)
    {
        if (_views.TryGetValue(viewId, out var v) && v.IsAlive) return v;
        // A fixed view whose id was set before this client existed has not registered yet.
        var found = _world?.FindObjectsOfType<NetworkView>().FirstOrDefault(x => x.ViewId == viewId && x.Client == this);
        if (found != null) _views[viewId] = found;
        return found;
    }

    /// <summary>A view id from the local player's range (actor × 1000 + 1..999), free in this room.</summary>
    public int AllocateViewId()
    {
        if (!InRoom) throw new InvalidOperationException("View ids are allocated in a room.");
        var first = LocalPlayer.ActorNumber * RoomProtocol.ViewIdsPerActor;
        for (var tries = 0; tries < RoomProtocol.ViewIdsPerActor - 1; tries++)
        {
            var id = first + _nextViewSlot;
            _nextViewSlot = _nextViewSlot % (RoomProtocol.ViewIdsPerActor - 1) + 1;
            if (!_views.ContainsKey(id) && !IsBeingDestroyed(id)) return id;
        }
        throw new InvalidOperationException("Every view id of this player is in use.");
    }

    /// <summary>
    /// Calls <paramref name="method"/> on view <paramref name="viewId"/> on every other player's
    /// device; buffered calls are also kept in the room for players who join later. Outside a
    /// room, or while the connection is down, the call is dropped.
    /// </summary>
    public void SendRpc(int viewId, string method, bool buffered, params object?[] args)
    {
        if (!InRoom) return;
        PropValue[] wire;
        try { wire = args.Select(WireValues.ToWire).ToArray(); }
        catch (ArgumentException e)
        {
            _log.Error($"Remote call {method} not sent: {e.Message}");
            return;
        }
        // The trace's monotonic stamp of each call sent and taken lets a bench time a message
        // from one copy's frame to the other's on one clock, with no clock agreement in between.
        // It is stamped before the call is handed to the connection, which may write it to the
        // socket (and the other copy take it off) before the call below returns.
        if (_world?.Trace is { Enabled: true } trace) trace.Write("rpc_sent", ("method", method), ("view", viewId), ("clock", ServerTime));
        var call = new RpcCall { ViewId = viewId, Method = method, Args = wire, Buffered = buffered, Seq = NextOperation() };
        SendInRoom(nameof(IRoomHub.Rpc), call.Seq, hub => hub.InvokeAsync<int>(nameof(IRoomHub.Rpc), call));
    }

    /// <summary>
    /// Forgets the buffered calls this player has sent in the current room: what it sends from
    /// now on is all a later joiner hears of it. Sent in order with the calls around it.
    /// </summary>
    public void ClearBufferedCalls()
    {
        if (!InRoom) return;
        SendInRoom(nameof(IRoomHub.ClearBufferedCalls), 0, hub => hub.InvokeAsync<int>(nameof(IRoomHub.ClearBufferedCalls)));
    }

    private void DeliverRpc(RpcCall call)
    {
        var args = (call.Args ?? Array.Empty<PropValue>()).Select(WireValues.FromWire).ToArray();
        var info = new RemoteCallInfo(CurrentRoom?.GetPlayer(call.Sender), call.Sender, call.SentAt);
        if (_world?.Trace is { Enabled: true } trace)
            trace.Write("rpc_received", ("method", call.Method), ("view", call.ViewId), ("sender", call.Sender), ("clock", ServerTime),
                ("relayed", call.SentAt), ("arrived", Math.Round(_eventArrived / (double)System.Diagnostics.Stopwatch.Frequency, 6)));
        RemoteCallReceived?.Invoke(call.ViewId, call.Method, args, info);
        if (GetView(call.ViewId) is not { } view)
        {
            Debug($"Remote call {call.Method} for view {call.ViewId}, which is not here");
            return;
        }
        foreach (var component in view.GameObject.Components)
        {
            var m = RemoteMethods.GetOrAdd((component.GetType(), call.Method), static key =>
                key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    .FirstOrDefault(x => x.Name == key.Item2 && x.GetCustomAttribute<RemoteCallAttribute>() != null));
            if (m == null) continue;
            if (!Bind(m, args, info, out var bound))
            {
                _log.Warn($"Remote call {call.Method} on view {call.ViewId}: the arguments do not fit {m}");
                return;
            }
            try { m.Invoke(component, bound); }
            catch (TargetInvocationException e) { _log.Error($"Remote call {call.Method} failed: {e.InnerException}"); }
            return;
        }
        Debug($"No method marked for remote calls named {call.Method} on {view.GameObject}");
    }

    private static bool Bind(MethodInfo m, object?[] args, RemoteCallInfo info, out object?[] bound)
    {
        var ps = m.GetParameters();
        var wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RemoteCallInfo);
        var n = wantsInfo ? ps.Length - 1 : ps.Length;
        bound = new object?[ps.Length];
        if (args.Length != n) return false;
        for (var i = 0; i < n; i++)
            if (!WireValues.TryFit(args[i], ps[i].ParameterType, out bound[i])) return false;
        if (wantsInfo) bound[^1] = info;
        return true;
    }

    /// <summary>
    /// Makes <paramref name="resource"/> here and on every other member, owned by the local player
    /// (it goes when the player leaves). Returns the local object, or null outside a room, without
    /// a world, or when the resource cannot be made.
    /// </summary>
    public GameObject? Instantiate(string resource, Vector3 position, float rotation, params object?[] data)
        => InstantiateShared(resource, position, rotation, data, roomObject: false);

    /// <summary>The same, owned by the room: it stays when its creator leaves; the master controls it.</summary>
    public GameObject? InstantiateRoomObject(string resource, Vector3 position, float rotation, params object?[] data)
        => InstantiateShared(resource, position, rotation, data, roomObject: true);

    private GameObject? InstantiateShared(string resource, Vector3 position, float rotation, object?[] data, bool roomObject)
    {
        if (!InRoom || _world == null)
        {
            _log.Error($"Networked creation of {resource} needs a room and a world.");
            return null;
        }
        PropValue[] wire;
        try { wire = data.Select(WireValues.ToWire).ToArray(); }
        catch (ArgumentException e)
        {
            _log.Error($"Networked creation of {resource}: {e.Message}");
            return null;
        }
        var info = new NetObjectInfo
        {
            ViewId = AllocateViewId(), Resource = resource, Owner = roomObject ? 0 : LocalPlayer.ActorNumber,
            Creator = LocalPlayer.ActorNumber, Position = new Vec3(position.X, position.Y, position.Z),
            Rotation = new Vec3(0, 0, rotation), Data = wire,
        };
        var go = Spawn(info);
        if (go == null) return null;
        info.Seq = NextOperation();
        SendInRoom(nameof(IRoomHub.Instantiate), info.Seq, hub => hub.InvokeAsync<int>(nameof(IRoomHub.Instantiate), info));
        return go;
    }

    private void SpawnRemote(NetObjectInfo info)
    {
        // Only the game's networked pieces may be made from the network.
        if (!Settings.NetworkedResources.Contains(info.Resource))
        {
            if (_refusedResources.Add(info.Resource ?? "")) _log.Warn($"Actor {info.Creator} created {info.Resource} over the network, which is not a networked piece; not made.");
            return;
        }
        if (Spawn(info)?.GetComponent<NetworkView>() is { } view) ObjectInstantiated?.Invoke(view);
    }

    private GameObject? Spawn(NetObjectInfo info)
    {
        if (_world == null) return null;
        // The name came over the network and becomes a load path: only plain relative names.
        if (!ResourceNames.IsSafe(info.Resource))
        {
            _log.Warn($"A networked object named an unsafe resource; not made.");
            return null;
        }
        GameObject go;
        try { go = _world.Instantiate(info.Resource); }
        catch (Exception e)
        {
            _log.Error($"Networked object {info.Resource} could not be made: {e.Message}");
            return null;
        }
        go.Transform.Position = new Vector3(info.Position.X, info.Position.Y, info.Position.Z);
        go.Transform.Rotation = info.Rotation.Z;
        var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
        view.OwnerActor = info.Owner;
        view.CreatorActor = info.Creator;
        view.IsRoomObject = info.Owner == 0;
        view.Resource = info.Resource;
        view.InstantiationData = (info.Data ?? Array.Empty<PropValue>()).Select(WireValues.FromWire).ToArray();
        view.Client = this;
        view.ViewId = info.ViewId;
        return go;
    }

    /// <summary>Destroys a networked object here and on every member (its owner, or the master for a room object); any other object only here.</summary>
    public void Destroy(GameObject go) => Destroy(go, go.GetComponent<NetworkView>());

    /// <summary>
    /// The same for the object of <paramref name="view"/>. A component being destroyed with its
    /// object passes the view it holds: by then the object no longer lists it.
    /// </summary>
    public void Destroy(NetworkView view) => Destroy(view.GameObject, view);

    private void Destroy(GameObject go, NetworkView? view)
    {
        if (view?.Resource != null && InRoom)
        {
            if (!view.IsMine)
            {
                _log.Error($"{go} belongs to actor {view.OwnerActor}; only its owner destroys it.");
                return;
            }
            var viewId = view.ViewId;
            SendInRoom(nameof(IRoomHub.Destroy), 0, hub => hub.InvokeAsync<int>(nameof(IRoomHub.Destroy), viewId), destroysView: viewId);
            UnregisterView(view);
        }
        go.World.Destroy(go);
    }

    private void DestroyLocal(int viewId)
    {
        if (!_views.Remove(viewId, out var view)) return;
        if (view.IsAlive) view.World.Destroy(view.GameObject);
    }
}
