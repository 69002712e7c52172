/*
 * Serves the operations that game clients call over SignalR and ties each connection to at most
 * one room. OnConnectedAsync puts a ConnectionSession among the connection's items, Hello marks it
 * authenticated, and the other operations rely on that session for rate, identity and room. An
 * operation typically passes Gate, has its input checked by InputRules and then reaches a grain
 * through Enter (joins), Call or RpcThroughGrain. Refusals go through Refuse, which counts them
 * and logs the connection's first; exceptions from grains are logged and become ServiceError. Hub
 * objects are reused between calls, so whatever must outlast a call lives in the session.
 */
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quibblestar.Protocol;
using Quibblestar.Server.Grains;
using Quibblestar.Server.Invites;
using Quibblestar.Server.Telemetry;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// The game clients' door. Each operation checks the caller and its input, forwards to the
/// room or matchmaking grain, and returns the grain's answer; nothing about a room is kept here.
/// </summary>
public sealed class RoomHub : Hub, IRoomHub
{
    /// <summary>The key of the connection's session among its items: an object, so that finding it hashes nothing.</summary>
    private static readonly object SessionKey = new();

    private readonly IGrainFactory _grains;
    private readonly RoomEventRelay _relay;
    private readonly RoomServiceOptions _options;
    private readonly RoomMetrics _metrics;
    private readonly ILogger<RoomHub> _log;

    private readonly JoinGuard _joins;
    private readonly ConnectionCounter _connections;
    private readonly LinkGuard _links;
    private readonly Cluster.NodeConnections _node;
    /// <summary>
    /// This node's address, sent with each member so that a grain is told which node holds the
    /// connection.
    /// </summary>
    private readonly SiloAddress _silo;
    /// <summary>
    /// Asked in Enter, and only when LocalCalls is on, for the room object that lets Rpc skip the
    /// grain call.
    /// </summary>
    private readonly Cluster.LocalRooms _localRooms;
    private readonly ClientVersionRule _versions;

    public RoomHub(IGrainFactory grains, RoomEventRelay relay, IOptions<RoomServiceOptions> options, RoomMetrics metrics, ILogger<RoomHub> log, JoinGuard joins, ConnectionCounter connections, LinkGuard links,
        Cluster.NodeConnections node, ILocalSiloDetails silo, Cluster.LocalRooms localRooms, ClientVersionRule versions)
    {
        _versions = versions;
        _localRooms = localRooms;
        _node = node;
        _silo = silo.SiloAddress;
        _links = links;
        _joins = joins;
        _connections = connections;
        _grains = grains;
        _relay = relay;
        _options = options.Value;
        _metrics = metrics;
        _log = log;
    }

    /// <summary>
    /// Stored by OnConnectedAsync, which SignalR finishes before it runs the connection's
    /// operations, so they use it without a null check.
    /// </summary>
    private ConnectionSession Session => (ConnectionSession)Context.Items[SessionKey]!;

    public override Task OnConnectedAsync()
    {
        var address = Context.GetHttpContext()?.Connection.RemoteIpAddress;
        // TryAdd answers null when the connection is counted and a reason when a cap is reached.
        // From here on the count is held and must be released exactly once, below or in
        // OnDisconnectedAsync.
        if (_connections.TryAdd(address) is { } refusal)
        {
            _metrics.Refused(ReturnCode.LimitReached);
            _log.LogWarning("Connection {Connection} from {Address} refused: {Reason}", Context.ConnectionId, address, refusal);
            // The client sees the reason as the close error.
            throw new HubException(refusal);
        }
        // RateLimiter takes a rate per second, so the allowance of rooms per minute is divided by
        // 60.
        var session = new ConnectionSession(new RateLimiter(_options.OperationsPerSecond, _options.OperationBurst))
        {
            Address = address, Counted = true, Rooms = new RateLimiter(_options.RoomsPerMinute / 60, _options.RoomsBurst),
        };
        Context.Items[SessionKey] = session;
        // Add is false when the node is stopping. The steps taken so far are then undone: the
        // count is released and the session removed, so that OnDisconnectedAsync would find none
        // and could not release the count a second time.
        if (!_node.Add(Context, session))
        {
            _connections.Release(address);
            Context.Items.Remove(SessionKey);
            throw new HubException("the service node is stopping; connect again");
        }
        // Counted only once both checks have passed, to pair with Disconnected, which runs only
        // for connections that have a session.
        _metrics.Connected();
        _log.LogInformation("Connection {Connection} opened", Context.ConnectionId);
        // A connection that does not say hello in time is closed: silent ones would hold a file each for ever.
        var ctx = Context;
        // Not awaited, so the connection opens at once. When the delay ends, a session that has
        // said hello or has already closed is left alone.
        _ = Task.Delay(_options.HelloDeadline).ContinueWith(_ =>
        {
            if (session.Authenticated || session.Closed) return;
            _log.LogInformation("Connection {Connection} said no hello within {Deadline}; closed", ctx.ConnectionId, _options.HelloDeadline);
            ctx.Abort();
        }, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // A connection refused at the door has no session and was never counted.
        if (!Context.Items.TryGetValue(SessionKey, out var item) || item is not ConnectionSession s) return;
        // Set before anything is awaited: a join still running in Enter reads it afterwards and
        // takes the player out again, since at this point the session has no room to leave.
        s.Closed = true;
        _node.Remove(Context.ConnectionId);
        if (s.Counted) _connections.Release(s.Address);
        _metrics.Disconnected();
        // Closed for what it sent (a malformed or oversized frame, too many unknown calls): noted
        // here, once, since the hub framework's own record of it is screened out.
        if (exception is not HubException && RefusalScreen.IsClientsDoing(exception))
            _log.LogWarning("Connection {Connection} from {Address} closed for what it sent ({Reason})", Context.ConnectionId, s.Address, exception!.Message);
        else _log.LogInformation("Connection {Connection} closed ({Reason})", Context.ConnectionId, exception?.Message ?? "by the client");
        // An exception here means the connection broke off, and the grain is told so through
        // dropped; a close without one is an ordinary leave. A failing grain call is only logged,
        // because there is no client left to answer.
        if (s.RoomGrain is { } grain)
        {
            try { await grain.Leave(s.Actor, dropped: exception != null); }
            catch (Exception e) { _log.LogWarning(e, "Leaving room {Room} after connection {Connection} closed failed", s.Room, Context.ConnectionId); }
            s.Leave();
        }
    }

    /// <summary>Zero when the caller may go on; else the code to answer with.</summary>
    private int Gate(bool needsRoom = false, [CallerMemberName] string operation = "") => Gate(Session, needsRoom, operation);

    /// <summary>
    /// Checks in a fixed order: rate, hello, room. A caller with no tokens left therefore gets
    /// RateLimited even if it never said hello. Rpc calls this overload directly with the session
    /// it has already found; the other one passes on its own caller's name, so the log shows the
    /// hub operation and not "Gate".
    /// </summary>
    private int Gate(ConnectionSession s, bool needsRoom, [CallerMemberName] string operation = "")
    {
        if (!s.Limiter.TryTake()) return Refuse(ReturnCode.RateLimited, operation);
        if (!s.Authenticated) return Refuse(ReturnCode.NotAuthenticated, operation);
        if (needsRoom && s.Room == null) return Refuse(ReturnCode.NotInRoom, operation);
        return ReturnCode.Ok;
    }

    /// <summary>
    /// Returns the code it was given, so that a caller can count, note and answer a refusal in one
    /// expression. The operation's name is filled in from the calling method; a helper must pass
    /// the name itself, or the log would show the helper's.
    /// </summary>
    private int Refuse(int code, [CallerMemberName] string operation = "")
    {
        _metrics.Refused(code);
        Note(operation, code, ReturnCode.Describe(code));
        return code;
    }

    /// <summary>
    /// A refusal is what a client's mistake or a hostile client earns, not a fault of the
    /// service: the connection's first is logged, at Warning and without a stack trace, and the
    /// rest are only counted, so a client refused thousands of times leaves one line.
    /// </summary>
    private void Note(string operation, int code, string reason)
    {
        var s = Session;
        if (s.RefusalNoted) return;
        // A plain flag is enough because SignalR runs one connection's operations one after
        // another.
        s.RefusalNoted = true;
        _log.LogWarning("Connection {Connection} from {Address}: {Operation} refused with {Code} ({Reason}); its later refusals are counted, not logged",
            Context.ConnectionId, s.Address, operation, code, reason);
    }

    /// <summary>
    /// Over the rate or already accepted, the caller gets an answer and stays connected. A hello
    /// that fails one of the checks below is answered and then disconnected.
    /// </summary>
    public Task<HelloResult> Hello(HelloRequest request)
    {
        var s = Session;
        string? reason = null;
        // The code for each failed check except the version rule's, which replaces it with
        // UpdateRequired.
        var code = ReturnCode.Refused;
        // Every operation counts against the connection's rate, hello and refused ones included.
        if (!s.Limiter.TryTake()) return Task.FromResult(new HelloResult { Code = Refuse(ReturnCode.RateLimited), Reason = "too many operations" });
        if (s.Authenticated) return Task.FromResult(new HelloResult { Code = Refuse(ReturnCode.InvalidArgument), Reason = "hello was already accepted" });
        // The first check that fails gives the reason. Null comes first because the others read
        // the request, and the update rule comes before the protocol check, so an outdated client
        // is told to update and not that its protocol is unknown. An empty application version
        // passes the name check; a null one does not.
        if (request == null) reason = "no hello";
        else if (!string.Equals(request.ApplicationId, _options.ApplicationId, StringComparison.Ordinal))
            reason = "unknown application id";
        else if (_versions.UpdateNeeded(request) is { } tooOld) (reason, code) = (tooOld, ReturnCode.UpdateRequired);
        else if (request.ProtocolVersion != RoomProtocol.Version)
            reason = $"protocol version {request.ProtocolVersion} is not served (the service speaks {RoomProtocol.Version})";
        else if (_options.AcceptedVersions.Length > 0 && !_options.AcceptedVersions.Contains(request.ApplicationVersion))
            reason = $"application version '{request.ApplicationVersion}' is not served; update the game";
        else if (!InputRules.IsNickname(request.Nickname) || !InputRules.IsName(request.ApplicationVersion) && request.ApplicationVersion != "")
            reason = "invalid nickname or version";
        else if (!InputRules.IsPropertySet(request.PlayerProperties, false, InputRules.MaxPlayerKeys))
            reason = "invalid player properties";

        if (reason != null)
        {
            // Counted and logged here with its exact reason, not through Refuse, so the
            // connection's single noted refusal is not used up.
            _metrics.Refused(code);
            _log.LogWarning("Connection {Connection} refused: {Reason}", Context.ConnectionId, reason);
            // Closed a moment later, so the answer reaches the client first.
            var ctx = Context;
            _ = Task.Delay(500).ContinueWith(_ => ctx.Abort(), TaskScheduler.Default);
            return Task.FromResult(new HelloResult { Code = code, Reason = reason });
        }
        // Opens Gate for this connection and stops the hello deadline from closing it.
        s.Authenticated = true;
        s.AppVersion = request!.ApplicationVersion;
        // Names keep their direction to themselves: no bidirectional control reaches another player.
        s.Nickname = PlayerNames.WithoutBidiControls(request.Nickname);
        // Never null from here on: SetProperties counts and looks up keys in it without checking.
        s.PlayerProperties = InputRules.WithoutBidiControls(request.PlayerProperties) ?? new();
        // Made here, not taken from the client, and new for each accepted hello, so a reconnecting
        // player gets another id.
        s.UserId = Guid.NewGuid().ToString("N");
        return Task.FromResult(new HelloResult { Code = ReturnCode.Ok, UserId = s.UserId, ServerTime = ServerClock.Now });
    }

    /// <summary>
    /// Uses the limiter directly instead of Gate, so a refused ping is neither counted nor logged
    /// as a refusal. The token is taken first, which makes pings sent before hello cost one too.
    /// </summary>
    public Task<double> Ping()
    {
        // -1: not accepted yet, or over the rate (the client drops such samples).
        var s = Session;
        return Task.FromResult(s.Limiter.TryTake() && s.Authenticated ? ServerClock.Now : -1);
    }

    public async Task<int> SetNickname(string nickname)
    {
        var gate = Gate();
        if (gate != 0) return gate;
        if (!InputRules.IsNickname(nickname)) return Refuse(ReturnCode.InvalidArgument);
        nickname = PlayerNames.WithoutBidiControls(nickname);
        var s = Session;
        // Kept in the session before the grain is asked, so the next join carries the new name
        // whatever the room answers.
        s.Nickname = nickname;
        if (s.Room == null) return ReturnCode.Ok;
        return await Call(g => g.SetNickname(s.Actor, nickname));
    }

    /// <summary>
    /// Built from the session at the moment of joining, so it carries the latest nickname and
    /// properties.
    /// </summary>
    private MemberRef Member() => new()
    {
        ConnectionId = Context.ConnectionId,
        Relay = _relay.ReferenceFor(Context.ConnectionId),
        Node = _silo,
        Nickname = Session.Nickname,
        UserId = Session.UserId,
        Properties = Session.PlayerProperties,
        AppVersion = Session.AppVersion,
        Address = Session.Address,
    };

    public async Task<JoinResult> JoinRandom(JoinRandomRequest request)
    {
        var gate = Gate();
        if (gate != 0) return JoinResult.Fail(gate);
        if (Session.Room != null) return JoinResult.Fail(Refuse(ReturnCode.AlreadyInRoom));
        // Zero players and a missing set of expected properties are accepted. CreateIfNone may be
        // left out, but when given it must pass the same check as CreateRoom.
        if (request == null || request.MaxPlayers < 0 || !InputRules.IsPropertySet(request.Expected, false, InputRules.MaxLobbyKeys)
            || request.CreateIfNone != null && !IsCreate(request.CreateIfNone))
            return JoinResult.Fail(Refuse(ReturnCode.InvalidArgument));
        // A search that may make a room counts as making one.
        if (request.CreateIfNone != null && Session.Rooms?.TryTake() == false) return JoinResult.Fail(Refuse(ReturnCode.LimitReached));
        // The key, made from the application version and the expected properties, picks the grain,
        // so searches with equal keys meet in the same one.
        var key = MatchmakingKey.For(Session.AppVersion, request.Expected);
        return await Enter(() => _grains.GetGrain<IMatchmakingGrain>(key).JoinRandom(Member(), request));
    }

    /// <summary>
    /// An empty name is valid because CreateRoom makes one up; missing options are not.
    /// </summary>
    private bool IsCreate(CreateRoomRequest r)
        => (string.IsNullOrEmpty(r.Name) || InputRules.IsName(r.Name)) && InputRules.IsRoomOptions(r.Options, _options.MaxPlayersPerRoom);

    public async Task<JoinResult> CreateRoom(CreateRoomRequest request)
    {
        var gate = Gate();
        if (gate != 0) return JoinResult.Fail(gate);
        if (Session.Room != null) return JoinResult.Fail(Refuse(ReturnCode.AlreadyInRoom));
        if (request == null || !IsCreate(request)) return JoinResult.Fail(Refuse(ReturnCode.InvalidArgument));
        // Taken after the checks, so an invalid request costs no room allowance. A session without
        // this limiter is not limited, since null is not equal to false.
        if (Session.Rooms?.TryTake() == false) return JoinResult.Fail(Refuse(ReturnCode.LimitReached));
        // A made-up name is 32 hexadecimal digits, well within the 64 characters a name may have.
        var name = string.IsNullOrEmpty(request.Name) ? Guid.NewGuid().ToString("N") : request.Name;
        return await Enter(() => _grains.GetGrain<IRoomGrain>(name).Create(Member(), request.Options));
    }

    public async Task<JoinResult> JoinRoom(string name)
    {
        var gate = Gate();
        if (gate != 0) return JoinResult.Fail(gate);
        if (Session.Room != null) return JoinResult.Fail(Refuse(ReturnCode.AlreadyInRoom));
        if (!InputRules.IsName(name)) return JoinResult.Fail(Refuse(ReturnCode.InvalidArgument));
        var address = Session.Address;
        // Reserves a miss before the grain is asked; the result below decides whether it is given
        // back.
        if (!await _joins.TryJoinAsync(address)) return JoinResult.Fail(Refuse(ReturnCode.RateLimited));
        var result = await Enter(() => _grains.GetGrain<IRoomGrain>(name).Join(Member()));
        // Only NoSuchRoom counts as a miss. Any other result, such as a refusal by an existing
        // room or a ServiceError, returns the reservation.
        if (result.Code == ReturnCode.NoSuchRoom) _joins.Missed(address);
        else _joins.Found();
        return result;
    }

    /// <summary>
    /// Runs a join and, if it succeeds, ties the session to the room. The callers have already
    /// checked that the session is in no room.
    /// </summary>
    private async Task<JoinResult> Enter(Func<Task<JoinResult>> join)
    {
        var s = Session;
        JoinResult result;
        try { result = await join(); }
        catch (Exception e)
        {
            _log.LogError(e, "Join for connection {Connection} failed", Context.ConnectionId);
            return JoinResult.Fail(ReturnCode.ServiceError);
        }
        // A refusal by the grain goes back to the client as it is, and the session stays
        // unchanged.
        if (result.Code != ReturnCode.Ok || result.Room == null) return result;
        if (s.Closed)
        {
            // The connection went while the join ran: take the player out again.
            await _grains.GetGrain<IRoomGrain>(result.Room.Name).Leave(result.Room.LocalActor, dropped: false);
            return JoinResult.Fail(ReturnCode.NotInRoom);
        }
        // Without a local room, because LocalCalls is off or none was found, Rpc goes through the
        // grain.
        s.Enter(result.Room.Name, _grains.GetGrain<IRoomGrain>(result.Room.Name), result.Room.LocalActor,
            _options.LocalCalls ? _localRooms.Find(result.Room.Name) : null);
        _log.LogInformation("Connection {Connection} is actor {Actor} in room {Room}", Context.ConnectionId, s.Actor, s.Room);
        return result;
    }

    public async Task<int> LeaveRoom()
    {
        var gate = Gate(needsRoom: true);
        if (gate != 0) return gate;
        var s = Session;
        var room = s.Room!;
        var grain = s.RoomGrain!;
        // The session leaves before the grain is called, so a failing call does not keep it in the
        // room. Room and grain are read into locals first for that reason.
        s.Leave();
        try { await grain.Leave(s.Actor, dropped: false); }
        catch (Exception e) { _log.LogError(e, "Leave of room {Room} failed", room); return ReturnCode.ServiceError; }
        return ReturnCode.Ok;
    }

    /// <summary>
    /// Actor picks the target: 0 is the room, Self or the caller's own number is the player. Gate
    /// does not ask for a room, because a player may set its own properties before joining one.
    /// </summary>
    public async Task<int> SetProperties(SetPropertiesRequest request)
    {
        var gate = Gate();
        if (gate != 0) return gate;
        if (request == null || request.Properties == null || request.Properties.Count == 0
            || !InputRules.IsPropertySet(request.Properties, true) || !InputRules.IsPropertySet(request.Expected, true))
            return Refuse(ReturnCode.InvalidArgument);
        // A player's properties describe the player, as its nickname does.
        if (request.Actor != 0) request.Properties = InputRules.WithoutBidiControls(request.Properties)!;
        var s = Session;
        // Inside a room Self becomes the caller's actor number, so Self remaining after this line
        // means the caller is in no room.
        if (request.Actor == SetPropertiesRequest.Self) request.Actor = s.Room == null ? SetPropertiesRequest.Self : s.Actor;
        if (request.Actor == SetPropertiesRequest.Self)
        {
            // Outside a room the player's properties wait in the session and go with the next join.
            if (request.Expected != null) return Refuse(ReturnCode.InvalidArgument);
            // The limit is checked before anything is kept: a refused change stores nothing.
            var added = request.Properties.Count(p => p.Value.Kind != PropKind.Null && !s.PlayerProperties.ContainsKey(p.Key));
            var removed = request.Properties.Count(p => p.Value.Kind == PropKind.Null && s.PlayerProperties.ContainsKey(p.Key));
            // Only keys that appear or disappear change the count; overwriting one does not. With
            // 32 keys stored, adding one and removing another gives 32 + 1 - 1 = 32 and passes,
            // while adding one alone gives 33 and is refused.
            if (s.PlayerProperties.Count + added - removed > InputRules.MaxPlayerKeys) return Refuse(ReturnCode.LimitReached);
            foreach (var (k, v) in request.Properties)
                if (v.Kind == PropKind.Null) s.PlayerProperties.Remove(k);
                else s.PlayerProperties[k] = v;
            return ReturnCode.Ok;
        }
        if (s.Room == null) return Refuse(ReturnCode.NotInRoom);
        // A player may change the room or itself, not another player.
        if (request.Actor != 0 && request.Actor != s.Actor) return Refuse(ReturnCode.NotAllowed);
        if (request.Actor == 0 && !InputRules.IsRoomChange(request.Properties)) return Refuse(ReturnCode.InvalidArgument);
        // Read once, so that the grain call and the comparison after the await use the same
        // number.
        var actor = s.Actor;
        var code = await Call(g => g.SetProperties(actor, request));
        // The session's copy follows only once the grain has accepted the change, so the next join
        // carries what the room agreed to. Changes to the room itself are not copied.
        if (code == ReturnCode.Ok && request.Actor == actor)
            foreach (var (k, v) in request.Properties)
                if (v.Kind == PropKind.Null) s.PlayerProperties.Remove(k);
                else s.PlayerProperties[k] = v;
        return code;
    }

    public async Task<int> SetRoomState(RoomStateRequest request)
    {
        var gate = Gate(needsRoom: true);
        if (gate != 0) return gate;
        if (request == null) return Refuse(ReturnCode.InvalidArgument);
        // The number comes from the session, not from the request, so a client cannot act as
        // another player.
        var actor = Session.Actor;
        return await Call(g => g.SetState(actor, request));
    }

    /// <summary>
    /// One finished task shared by all successful local calls, so that they allocate none.
    /// </summary>
    private static readonly Task<int> Answered = Task.FromResult(ReturnCode.Ok);

    public Task<int> Rpc(RpcCall call)
    {
        // The busiest operation: the session is found once, and a room held by this node runs the
        // call here and now, as a bare relay would; one held by another node (or one whose grain
        // has gone) gets a grain call.
        var s = Session;
        var gate = Gate(s, needsRoom: true);
        if (gate != 0) return Task.FromResult(gate);
        if (!InputRules.IsRpc(call)) return Task.FromResult(Refuse(ReturnCode.InvalidArgument));
        if (s.LocalRoom is { } room)
        {
            bool here;
            int code;
            // False means the room could not run the call here, and code then says nothing. An
            // exception is answered with ServiceError and not retried through the grain, so a call
            // that was partly carried out does not run twice.
            try { here = room.TryRpcHere(s.Actor, call, out code); }
            catch (Exception e)
            {
                _log.LogError(e, "Operation in room {Room} failed", s.Room);
                return Task.FromResult(ReturnCode.ServiceError);
            }
            if (here) return code == ReturnCode.Ok ? Answered : Task.FromResult(Refuse(code));
            // Forgotten until the next join, so later calls go straight to the grain without
            // trying here first.
            s.LocalRoom = null;
        }
        return RpcThroughGrain(s, call);
    }

    /// <summary>
    /// Kept apart from Rpc so that only calls through the grain pay for an async method. It passes
    /// the name Rpc to Refuse, which would otherwise log this helper's name.
    /// </summary>
    private async Task<int> RpcThroughGrain(ConnectionSession s, RpcCall call)
    {
        try
        {
            var code = await s.RoomGrain!.Rpc(s.Actor, call);
            return code == ReturnCode.Ok ? code : Refuse(code, nameof(Rpc));
        }
        catch (Exception e)
        {
            _log.LogError(e, "Operation in room {Room} failed", s.Room);
            return ReturnCode.ServiceError;
        }
    }

    public async Task<int> ClearBufferedCalls()
    {
        var gate = Gate(needsRoom: true);
        if (gate != 0) return gate;
        var actor = Session.Actor;
        return await Call(g => g.ClearBufferedCalls(actor));
    }

    public async Task<int> Instantiate(NetObjectInfo obj)
    {
        var gate = Gate(needsRoom: true);
        if (gate != 0) return gate;
        if (!InputRules.IsObject(obj)) return Refuse(ReturnCode.InvalidArgument);
        // Only resources listed in the options may be created, matched by exact name; an empty
        // list allows none.
        if (Array.IndexOf(_options.NetworkedResources, obj.Resource) < 0) return Refuse(ReturnCode.NotAllowed);
        var actor = Session.Actor;
        return await Call(g => g.Instantiate(actor, obj));
    }

    public async Task<int> Destroy(int viewId)
    {
        var gate = Gate(needsRoom: true);
        if (gate != 0) return gate;
        var actor = Session.Actor;
        return await Call(g => g.Destroy(actor, viewId));
    }

    public async Task<string> CreateInviteLink()
    {
        // Refused before any work, and noted once for the connection: the client reads the
        // refusal from the hub error's text.
        var gate = Gate(needsRoom: true);
        // Gate has already counted and noted the refusal, so it is only thrown. The operation
        // returns the link itself and has no code to answer with.
        if (gate != 0) throw Refusal(gate, gate == ReturnCode.NotInRoom ? "invite links are for the room you are in, and you are in none" : ReturnCode.Describe(gate));
        var s = Session;
        // The allowance is spent before the grain is asked and is not given back if the grain
        // refuses or fails.
        if (!_links.TryTake(s.Address)) throw Refusal(Refuse(ReturnCode.RateLimited), "too many invite links asked for from this address; try again in a minute");
        var room = s.Room!;
        InviteGrant grant;
        try { grant = await s.RoomGrain!.CreateInvite(s.Actor, InviteToken.New()); }
        catch (Exception e)
        {
            _log.LogError(e, "The invite link of room {Room} could not be made", room);
            // Already logged above with its cause; as a HubException it passes HubFaults without a
            // second record.
            throw Refusal(ReturnCode.ServiceError, "the invite link could not be made; try again");
        }
        if (grant.Code != ReturnCode.Ok) throw Refusal(Refuse(grant.Code), grant.Reason);
        // Built from the token the grain answered with, not from the one offered to it.
        return InvitePages.ShortLink(InvitePages.PublicBase(_options, Context.GetHttpContext()?.Request), grant.Token);
    }

    /// <summary>
    /// A hub error carries only text to the client, so code and reason are packed into the message
    /// together.
    /// </summary>
    private static HubException Refusal(int code, string reason) => new(InviteLinks.Refusal(code, reason));

    /// <summary>The call is over and the hub is kept for another (<see cref="RoomHubActivator"/>): nothing of this one stays reachable from it.</summary>
    internal void LetGoOfCall()
    {
        // Work that outlives a call must keep its own reference, as the delayed aborts do with
        // ctx; through this property it would find null or another call's context.
        Context = null!;
        Clients = null!;
        Groups = null!;
    }

    /// <summary>
    /// Runs one operation on the session's room grain; the caller must have made sure that the
    /// session is in a room. A code other than Ok is counted and noted under the calling
    /// operation's name, while an exception is logged as an error and does not count as a refusal.
    /// </summary>
    private async Task<int> Call(Func<IRoomGrain, Task<int>> op, [CallerMemberName] string operation = "")
    {
        var room = Session.Room!;
        try
        {
            var code = await op(Session.RoomGrain!);
            return code == ReturnCode.Ok ? code : Refuse(code, operation);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Operation in room {Room} failed", room);
            return ReturnCode.ServiceError;
        }
    }
}
