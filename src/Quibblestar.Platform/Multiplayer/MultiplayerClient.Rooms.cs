using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

// Rooms: joining, leaving, properties, and the ordered stream of room events.
public sealed partial class MultiplayerClient
{
    private enum JoinKind { Random, RandomOrCreate, Create, ByName }

    /// <summary>
    /// Joins a random open, visible room with free places whose lobby-visible properties equal
    /// every expected value (and of exactly <paramref name="maxPlayers"/> places, unless 0).
    /// <see cref="JoinedRoom"/>, or <see cref="JoinRandomFailed"/> with 32760.
    /// </summary>
    public bool JoinRandomRoom(PropertyTable? expected, int maxPlayers = 0)
        => Enter(JoinKind.Random, hub => hub.InvokeAsync<JoinResult>(nameof(IRoomHub.JoinRandom),
            new JoinRandomRequest { Expected = WireValues.ToWire(expected), MaxPlayers = maxPlayers }));

    /// <summary>
    /// Random join that, when nothing matches, makes the room in the same step on the service,
    /// so two players searching at once find each other. Raises <see cref="JoinRandomFailed"/>
    /// (32760), <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/>, in that order, when it made the room.
    /// </summary>
    public bool JoinRandomOrCreateRoom(PropertyTable? expected, int maxPlayers, string? roomName, RoomOptions options)
        => Enter(JoinKind.RandomOrCreate, hub => hub.InvokeAsync<JoinResult>(nameof(IRoomHub.JoinRandom),
            new JoinRandomRequest
            {
                Expected = WireValues.ToWire(expected), MaxPlayers = maxPlayers,
                CreateIfNone = new CreateRoomRequest { Name = roomName, Options = ToWire(options) },
            }));

    /// <summary>Makes a room (named by the service when <paramref name="name"/> is null) and enters it as master. 32766 when the name is taken.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
        => Enter(JoinKind.Create, hub => hub.InvokeAsync<JoinResult>(nameof(IRoomHub.CreateRoom),
            new CreateRoomRequest { Name = name, Options = ToWire(options) }));

    /// <summary>Joins the named room: 32758 no such room, 32764 closed, 32765 full.</summary>
    public bool JoinRoom(string name)
        => Enter(JoinKind.ByName, hub => hub.InvokeAsync<JoinResult>(nameof(IRoomHub.JoinRoom), name));

    private static RoomOptionsData ToWire(RoomOptions o) => new()
    {
        IsVisible = o.IsVisible, IsOpen = o.IsOpen, MaxPlayers = o.MaxPlayers, PlayerTtlMs = o.PlayerTtl,
        EmptyRoomTtlMs = o.EmptyRoomTtl, LobbyKeys = o.CustomRoomPropertiesForLobby, Properties = WireValues.ToWire(o.CustomRoomProperties),
    };

    private bool Enter(JoinKind kind, Func<HubConnection, Task<JoinResult>> op)
    {
        if (State != ClientState.Connected || _hub == null)
        {
            _log.Warn($"A room operation ({kind}) needs a connection outside a room; the client is {State}.");
            return false;
        }
        State = ClientState.Joining;
        _awaitingJoin = true;
        _pending.Clear();
        var gen = _generation;
        var hub = _hub;
        _ = Run();
        return true;

        async Task Run()
        {
            JoinResult r;
            try { r = await op(hub); }
            catch (Exception e) { r = JoinResult.Fail(ReturnCode.ServiceError, e.Message); }
            _main.Post(() => { if (gen == _generation) OnJoinResult(kind, r); });
        }
    }

    private void OnJoinResult(JoinKind kind, JoinResult r)
    {
        if (r.RandomJoinFailed) JoinRandomFailed?.Invoke(MultiplayerError.Of(ReturnCode.NoMatchFound));
        if (r.Code != ReturnCode.Ok || r.Room == null)
        {
            _awaitingJoin = false;
            _pending.Clear();
            State = ClientState.Connected;
            var error = MultiplayerError.Of(r.Code, r.Message);
            Info($"{kind} failed: {error}");
            switch (kind)
            {
                case JoinKind.Random: JoinRandomFailed?.Invoke(error); break;
                case JoinKind.RandomOrCreate when !r.RandomJoinFailed: JoinRandomFailed?.Invoke(error); break;
                case JoinKind.RandomOrCreate: case JoinKind.Create: CreateRoomFailed?.Invoke(error); break;
                default: JoinRoomFailed?.Invoke(error); break;
            }
            return;
        }
        ApplySnapshot(r.Room);
        State = ClientState.InRoom;
        Info($"In {CurrentRoom} as actor {LocalPlayer.ActorNumber}{(IsMasterClient ? ", master" : "")}");
        var room = CurrentRoom;
        if (r.Created) CreatedRoom?.Invoke();
        if (CurrentRoom != room) return;
        JoinedRoom?.Invoke();
        if (CurrentRoom != room) return;
        // What the room kept came from other members: a piece or a call that cannot be taken is
        // logged and skipped, and the join completes whatever they sent.
        foreach (var o in r.Room.Objects ?? Array.Empty<NetObjectInfo>()) Guarded("a networked object of the room", () => SpawnRemote(o));
        foreach (var call in r.Room.BufferedCalls ?? Array.Empty<RpcCall>()) Guarded($"the buffered call {call.Method}", () => DeliverRpc(call));
        _awaitingJoin = false;
        _nextSeq = 1;
        FlushPending();
    }

    private void Guarded(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { _log.Error($"Skipped {what}: {e.Message}"); }
    }

    private void ApplySnapshot(RoomSnapshot s)
    {
        var room = new Room(this, s.Name)
        {
            IsOpen = s.IsOpen, IsVisible = s.IsVisible, MaxPlayers = s.MaxPlayers, MasterClientId = s.MasterActor, LobbyKeys = s.LobbyKeys,
        };
        foreach (var (k, v) in WireValues.FromWire(s.Properties)) room.CustomProperties[k] = v;
        LocalPlayer.ActorNumber = s.LocalActor;
        foreach (var info in s.Players)
        {
            var p = info.Actor == s.LocalActor ? LocalPlayer : new Player(this, info.Actor, info.Nickname, isLocal: false);
            p.UserId = info.UserId;
            p.NickName = info.Nickname;
            p.IsInactive = info.IsInactive;
            p.CustomProperties.Clear();
            foreach (var (k, v) in WireValues.FromWire(info.Properties)) p.CustomProperties[k] = v;
            room.Players[p.ActorNumber] = p;
        }
        room.Players[LocalPlayer.ActorNumber] = LocalPlayer;
        room.PlayerTtl = s.PlayerTtlMs;
        CurrentRoom = room;
        _nextViewSlot = 1;
        TakeSeat(s);
    }

    /// <summary>Leaves the room and stays connected; <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom || _hub == null) return false;
        var hub = _hub;
        var gen = _generation;
        ClearRoom();
        State = ClientState.Leaving;
        _ = Run();
        return true;

        async Task Run()
        {
            try { await hub.InvokeAsync<int>(nameof(IRoomHub.LeaveRoom)); }
            catch (Exception e) { Debug($"Leave was not answered: {e.Message}"); }
            _main.Post(() =>
            {
                if (gen != _generation) return;
                State = ClientState.Connected;
                LeftRoom?.Invoke();
            });
        }
    }

    private void ClearRoom()
    {
        if (CurrentRoom != null)
            foreach (var v in _views.Values.Where(v => v.Resource != null).ToList())
            {
                _views.Remove(v.ViewId);
                if (v.IsAlive) _world?.Destroy(v.GameObject);
            }
        CurrentRoom = null;
        _pending.Clear();
        _awaitingJoin = false;
        LocalPlayer.ActorNumber = 0;
        ForgetSeat();
    }

    internal bool SetRoomProperties(PropertyTable changes, PropertyTable? expected)
    {
        if (!InRoom) return false;
        if (!TryWire(changes, expected, out var c, out var e)) return false;
        var request = new SetPropertiesRequest { Actor = 0, Properties = c, Expected = e, Seq = NextOperation() };
        SendInRoom(nameof(IRoomHub.SetProperties), request.Seq, hub => hub.InvokeAsync<int>(nameof(IRoomHub.SetProperties), request));
        return true;
    }

    internal bool SetPlayerProperties(Player player, PropertyTable changes, PropertyTable? expected)
    {
        if (!player.IsLocal)
        {
            _log.Error($"Only the local player's properties may be changed, not {player}'s.");
            return false;
        }
        if (!TryWire(changes, expected, out var c, out var e)) return false;
        if (!InRoom)
        {
            // Kept here and on the service's session; they travel with the next join.
            foreach (var (k, v) in changes)
                if (v == null) LocalPlayer.CustomProperties.Remove(k);
                else LocalPlayer.CustomProperties[k] = v;
            if (IsConnected) Fire(nameof(IRoomHub.SetProperties), new SetPropertiesRequest { Actor = SetPropertiesRequest.Self, Properties = c });
            return true;
        }
        var request = new SetPropertiesRequest { Actor = SetPropertiesRequest.Self, Properties = c, Expected = e, Seq = NextOperation() };
        SendInRoom(nameof(IRoomHub.SetProperties), request.Seq, hub => hub.InvokeAsync<int>(nameof(IRoomHub.SetProperties), request));
        return true;
    }

    private bool TryWire(PropertyTable changes, PropertyTable? expected, out Dictionary<string, PropValue> c, out Dictionary<string, PropValue>? e)
    {
        try
        {
            c = WireValues.ToWire(changes);
            e = expected == null ? null : WireValues.ToWire(expected);
            return true;
        }
        catch (ArgumentException ex)
        {
            _log.Error(ex.Message);
            c = new();
            e = null;
            return false;
        }
    }

    internal void SetRoomState(bool? open, bool? visible)
    {
        if (!InRoom) return;
        var request = new RoomStateRequest { IsOpen = open, IsVisible = visible, Seq = NextOperation() };
        SendInRoom(nameof(IRoomHub.SetRoomState), request.Seq, hub => hub.InvokeAsync<int>(nameof(IRoomHub.SetRoomState), request));
    }

    /// <summary>
    /// Events carry this member's sequence numbers 1, 2, 3... after the join; they may take
    /// different paths through the service, so they are put back in order here, and those that
    /// arrive before the join's answer wait for it.
    /// </summary>
    private void OnRoomEvent(long seq, RoomEvent ev)
    {
        // Said by the node that holds this connection, outside the room's own sequence: the room went with another node.
        if (seq == 0)
        {
            if (ev.Kind == RoomEventKind.RoomClosed && InRoom && !_awaitingJoin && CurrentRoom!.Name == ev.Text) CloseLostRoom();
            return;
        }
        if (!InRoom && !_awaitingJoin) return;
        if (seq < _nextSeq && !_awaitingJoin) return;
        _pending[seq] = ev;
        // A join applies what came before its answer once it has it; a rejoin, once it has the events missed.
        if (_awaitingJoin || _rejoining) return;
        FlushPending();
    }

    private void FlushPending()
    {
        while (InRoom && _pending.Remove(_nextSeq, out var ev))
        {
            _nextSeq++;
            Apply(ev);
        }
    }

    private void Apply(RoomEvent ev)
    {
        var room = CurrentRoom!;
        Debug($"Room event {ev.Kind} actor {ev.Actor}");
        switch (ev.Kind)
        {
            case RoomEventKind.PlayerJoined when ev.Player != null:
            {
                var p = new Player(this, ev.Player.Actor, ev.Player.Nickname, isLocal: false) { UserId = ev.Player.UserId };
                foreach (var (k, v) in WireValues.FromWire(ev.Player.Properties)) p.CustomProperties[k] = v;
                room.Players[p.ActorNumber] = p;
                PlayerEntered?.Invoke(p);
                break;
            }
            case RoomEventKind.PlayerAway:
                if (room.GetPlayer(ev.Actor) is { IsLocal: false } away)
                {
                    away.IsInactive = true;
                    PlayerAway?.Invoke(away, ev.At);
                }
                break;
            case RoomEventKind.PlayerBack:
                if (room.GetPlayer(ev.Actor) is { IsLocal: false } back)
                {
                    back.IsInactive = false;
                    PlayerReturned?.Invoke(back, ev.At);
                }
                break;
            case RoomEventKind.PlayerLeft:
            {
                room.MasterClientId = ev.MasterActor;
                if (room.Players.Remove(ev.Actor, out var p)) PlayerLeft?.Invoke(p);
                break;
            }
            case RoomEventKind.MasterChanged:
                room.MasterClientId = ev.MasterActor;
                if (room.GetPlayer(ev.MasterActor) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case RoomEventKind.RoomPropertiesChanged:
            {
                var changed = WireValues.FromWire(ev.Properties);
                Merge(room.CustomProperties, changed);
                RoomPropertiesChanged?.Invoke(changed);
                break;
            }
            case RoomEventKind.PlayerPropertiesChanged:
            {
                var changed = WireValues.FromWire(ev.Properties);
                var target = room.GetPlayer(ev.Actor == SetPropertiesRequest.Self ? ev.ChangedBy : ev.Actor);
                if (target == null) break;
                Merge(target.CustomProperties, changed);
                PlayerPropertiesChanged?.Invoke(target, changed);
                break;
            }
            case RoomEventKind.Rpc when ev.Rpc != null:
                DeliverRpc(ev.Rpc);
                break;
            case RoomEventKind.ObjectCreated when ev.Object != null:
                SpawnRemote(ev.Object);
                break;
            case RoomEventKind.ObjectDestroyed:
                DestroyLocal(ev.ViewId);
                break;
            case RoomEventKind.RoomStateChanged:
                room.IsOpen = ev.IsOpen;
                room.IsVisible = ev.IsVisible;
                RoomStateChanged?.Invoke();
                break;
            case RoomEventKind.NicknameChanged:
                if (room.GetPlayer(ev.Actor) is { } named) named.NickName = ev.Text ?? "";
                break;
            case RoomEventKind.RoomClosed when ev.Text == room.Name:
                CloseLostRoom();
                break;
            case RoomEventKind.MatchVerdict:
            {
                var start = ev.Properties != null && ev.Properties.TryGetValue(RoomProtocol.VerdictStartKey, out var s) && s.Kind is PropKind.Double or PropKind.Float ? s.Real : 0;
                MatchVerdict?.Invoke(ev.Actor, start, ev.Text ?? "");
                break;
            }
        }
    }

    /// <summary>
    /// The service lost the room (the node that held it stopped or went). The other players went
    /// with it: each is seen leaving, as a player whose connection dropped is, so a match in play
    /// ends as it does when the opponent goes. Then the room is left, and the client stays connected.
    /// </summary>
    private void CloseLostRoom()
    {
        var room = CurrentRoom!;
        _log.Warn($"The room service closed {room}: the node that held it went.");
        foreach (var p in room.Players.Values.Where(p => !p.IsLocal).ToList())
        {
            room.Players.Remove(p.ActorNumber);
            PlayerLeft?.Invoke(p);
            // A listener may have left or disconnected already.
            if (CurrentRoom != room) return;
        }
        var hub = _hub;
        ClearRoom();
        State = ClientState.Connected;
        // The node may still count this connection in the room; a leave sets that right, and
        // its answer (most often "in no room") says nothing the player needs.
        if (hub != null) _ = LeaveQuietly(hub);
        LeftRoom?.Invoke();
    }

    private async Task LeaveQuietly(HubConnection hub)
    {
        try { await hub.InvokeAsync<int>(nameof(IRoomHub.LeaveRoom)); }
        catch (Exception e) { Debug($"Leave was not answered: {e.Message}"); }
    }

    private static void Merge(PropertyTable into, PropertyTable changed)
    {
        foreach (var (k, v) in changed)
            if (v == null) into.Remove(k);
            else into[k] = v;
    }
}
