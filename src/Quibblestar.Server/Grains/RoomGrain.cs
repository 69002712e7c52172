using Microsoft.Extensions.Options;
using Quibblestar.Protocol;
using Quibblestar.Server.Hubs;
using Quibblestar.Server.Telemetry;

namespace Quibblestar.Server.Grains;

/// <summary>
/// The state of one room: its options and properties, its members with their actor numbers,
/// the buffered calls and the networked objects. Events go to members through the observer of
/// the node that holds each member's connection, each with that member's next sequence number,
/// so the client can put them back in order whatever path they took.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
// On the node that asks for it: a friend room lives where its creator is connected, one hop
// nearer for that player, and a room made by matchmaking where its matchmaking grain runs.
[Orleans.Placement.PreferLocalPlacement]
public sealed class RoomGrain : Grain, IRoomGrain
{
    private sealed class Member
    {
        public required int Actor;
        public required string ConnectionId;
        public required IRoomObserver Relay;
        /// <summary>The node that holds the member's connection.</summary>
        public required SiloAddress? Node;
        /// <summary>The connection is on this grain's node: events go to it straight, with no observer between.</summary>
        public bool Local;
        /// <summary>For a member on this node, its connection's client, looked up once rather than for every event.</summary>
        public Microsoft.AspNetCore.SignalR.IClientProxy? Client;
        public required string Nickname;
        public required string UserId;
        public required Dictionary<string, PropValue> Properties;
        public long Sequence;
        public bool Inactive;
        /// <summary>Calls of this member kept in the room's buffer.</summary>
        public int Buffered;
        public bool WarnedFullBuffer;
        public IGrainTimer? TtlTimer;
        /// <summary>The member's chat allowance and when it was last topped up.</summary>
        public double ChatTokens = double.NaN;
        public double ChatAt;

        public PlayerInfo Info() => new()
        {
            Actor = Actor, Nickname = Nickname, UserId = UserId,
            Properties = new Dictionary<string, PropValue>(Properties), IsInactive = Inactive,
        };
    }

    private readonly RoomServiceOptions _limits;
    private readonly RoomMetrics _metrics;
    private readonly ILogger<RoomGrain> _log;
    private readonly Cluster.LocalRooms _local;
    private readonly RoomCensus _census;
    /// <summary>Who made the room, counted in the node's census from creation until the room closes.</summary>
    private System.Net.IPAddress? _creator;
    private bool _counted;
    private readonly SortedDictionary<int, Member> _members = new();
    /// <summary>The same members in actor order, walked for every event without the sorted dictionary's enumerator.</summary>
    private readonly List<Member> _order = new();
    /// <summary>Scratch for one event's members on other nodes.</summary>
    private readonly List<Member> _remote = new();
    private readonly RoomEventRelay _relay;
    private readonly Orleans.Runtime.SiloAddress _node;
    private readonly Dictionary<string, PropValue> _props = new();
    private readonly List<RpcCall> _buffered = new();
    private readonly Dictionary<int, NetObjectInfo> _objects = new();
    private readonly HashSet<string> _listedUnder = new();
    private RoomOptionsData _options = new();
    private string _appVersion = "";
    private bool _exists;
    private int _nextActor = 1;
    private int _master;
    private long _createdTicks;
    private RoomListing? _lastListing;
    private IGrainTimer? _emptyTimer;
    /// <summary>The room's invite link, who asked for it (actor and nickname then), and when it dies.</summary>
    private string? _inviteToken;
    private int _inviter;
    private string _inviterName = "";
    private DateTime _inviteExpiresUtc;
    /// <summary>
    /// The one way into this room's state: every turn of the grain enters it, and so does
    /// <see cref="TryRpcHere"/>, the one operation that also runs outside the grain's turns (a
    /// remote call of a connection on this node runs at once on the hub's thread, as a bare relay
    /// would, with no message to the grain and back).
    /// </summary>
    private readonly RoomGate _gate = new();
    private string _name = "";

    public RoomGrain(IOptions<RoomServiceOptions> limits, RoomMetrics metrics, ILogger<RoomGrain> log, Cluster.LocalRooms local, RoomEventRelay relay,
        Orleans.Runtime.ILocalSiloDetails silo, RoomCensus census)
    {
        _census = census;
        _relay = relay;
        _node = silo.SiloAddress;
        _limits = limits.Value;
        _metrics = metrics;
        _log = log;
        _local = local;
    }

    private string Name => _name;

    /// <summary>The room's gate (<see cref="RoomGate"/>).</summary>
    public RoomGate Gate => _gate;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        using var inside = _gate.Enter();
        _name = this.GetPrimaryKeyString();
        _local.Add(_name, this);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A room goes on its own only once it is empty (then it has already closed). A room that
    /// still exists goes only because its node stops: its members are told it closed, and it
    /// leaves matchmaking and its invite link behind it.
    /// </summary>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        using var inside = _gate.Enter();
        _local.Remove(Name, this);
        if (!_exists) return Task.CompletedTask;
        _log.LogWarning("Room {Room} ends with {Count} members as its grain goes ({Reason})", Name, _members.Count, reason.Description);
        Emit(new RoomEvent { Kind = RoomEventKind.RoomClosed, Text = Name });
        _exists = false;
        _members.Clear();
        _order.Clear();
        ForgetInvite();
        Uncount();
        _metrics.RoomClosed();
        UpdateListing();
        return Task.CompletedTask;
    }

    public Task<bool> Holds(int actor, string connectionId)
    {
        using var inside = _gate.Enter();
        if (!_exists) DeactivateOnIdle();
        return Task.FromResult(_exists && _members.TryGetValue(actor, out var m) && m.ConnectionId == connectionId);
    }

    public Task NodesLost(SiloAddress[] nodes)
    {
        using var inside = _gate.Enter();
        if (!_exists)
        {
            DeactivateOnIdle();
            return Task.CompletedTask;
        }
        // Gone at once, whatever the room's player time to live: that keeps a place for a player
        // whose connection dropped and may come back, and a node that is gone brings no one back.
        foreach (var m in _members.Values.Where(m => m.Node != null && Array.IndexOf(nodes, m.Node) >= 0).ToList())
        {
            _log.LogInformation("Actor {Actor} of room {Room} was held by lost node {Node}", m.Actor, Name, m.Node);
            RemoveMember(m.Actor);
        }
        // Matchmaking's grains may have gone with the node, and with them this room's listing.
        if (_exists) UpdateListing(republish: true);
        return Task.CompletedTask;
    }

    public Task<JoinResult> Create(MemberRef member, RoomOptionsData options)
    {
        using var inside = _gate.Enter();
        if (_exists) return Task.FromResult(JoinResult.Fail(ReturnCode.NameTaken));
        if (!_census.TryOpen(member.Address))
        {
            // The hub notes the refusal for its connection; a flood of them is not a flood of log lines.
            _log.LogDebug("Room {Room} refused: the node holds as many rooms as it may, in all or made by {Address}", Name, member.Address);
            DeactivateOnIdle();
            return Task.FromResult(JoinResult.Fail(ReturnCode.LimitReached));
        }
        _creator = member.Address;
        _counted = true;
        _exists = true;
        if (options.Properties != null)
            foreach (var (k, v) in options.Properties) _props[k] = v;
        _options = options;
        _options.Properties = null;
        // An empty room holds its properties, buffer and objects for nobody: it waits seconds at most.
        _options.EmptyRoomTtlMs = (int)Math.Min(_options.EmptyRoomTtlMs, _limits.MaxEmptyRoomTtl.TotalMilliseconds);
        _appVersion = member.AppVersion;
        _createdTicks = DateTime.UtcNow.Ticks;
        _nextActor = 1;
        var m = AddMember(member);
        _metrics.RoomOpened();
        _log.LogInformation("Room {Room} created by {Connection} (visible {Visible}, max {MaxPlayers})", Name, member.ConnectionId, options.IsVisible, options.MaxPlayers);
        UpdateListing();
        return Task.FromResult(new JoinResult { Code = ReturnCode.Ok, Room = Snapshot(m.Actor), Created = true });
    }

    public Task<JoinResult> Join(MemberRef member)
    {
        using var inside = _gate.Enter();
        if (!_exists || member.AppVersion != _appVersion)
        {
            if (!_exists) DeactivateOnIdle();
            return Task.FromResult(JoinResult.Fail(ReturnCode.NoSuchRoom));
        }
        if (!_options.IsOpen) return Task.FromResult(JoinResult.Fail(ReturnCode.RoomClosed));
        if (IsFull) return Task.FromResult(JoinResult.Fail(ReturnCode.RoomFull));
        _emptyTimer?.Dispose();
        _emptyTimer = null;
        var m = AddMember(member);
        Emit(new RoomEvent { Kind = RoomEventKind.PlayerJoined, Actor = m.Actor, Player = m.Info(), MasterActor = _master }, except: m.Actor);
        UpdateListing();
        return Task.FromResult(new JoinResult { Code = ReturnCode.Ok, Room = Snapshot(m.Actor) });
    }

    private bool IsFull => _options.MaxPlayers > 0 && _members.Count >= _options.MaxPlayers
                           || _members.Count >= _limits.MaxPlayersPerRoom;

    private Member AddMember(MemberRef r)
    {
        var m = new Member
        {
            Actor = _nextActor++, ConnectionId = r.ConnectionId, Relay = r.Relay, Node = r.Node, Nickname = r.Nickname,
            UserId = r.UserId, Properties = new Dictionary<string, PropValue>(r.Properties),
            Local = _limits.LocalDelivery && r.Node != null && r.Node.Equals(_node),
        };
        if (m.Local) m.Client = _relay.ClientFor(m.ConnectionId);
        _members[m.Actor] = m;
        // Actors only grow, so the newest goes last.
        _order.Add(m);
        if (_master == 0) _master = m.Actor;
        return m;
    }

    private RoomSnapshot Snapshot(int localActor) => new()
    {
        Name = Name,
        LocalActor = localActor,
        MasterActor = _master,
        IsOpen = _options.IsOpen,
        IsVisible = _options.IsVisible,
        MaxPlayers = _options.MaxPlayers,
        LobbyKeys = _options.LobbyKeys ?? Array.Empty<string>(),
        Properties = new Dictionary<string, PropValue>(_props),
        Players = _members.Values.Select(m => m.Info()).ToArray(),
        Objects = _objects.Values.ToArray(),
        BufferedCalls = _buffered.ToArray(),
    };

    public Task Leave(int actor, bool dropped)
    {
        using var inside = _gate.Enter();
        // A leave that finds no room (it went with its node) must not keep a fresh grain for ever.
        if (!_exists) DeactivateOnIdle();
        if (!_members.TryGetValue(actor, out var m) || m.Inactive && dropped) return Task.CompletedTask;
        if (dropped && _options.PlayerTtlMs > 0)
        {
            // The place is kept for the player time to live; the others stop seeing it as master.
            m.Inactive = true;
            ReelectMaster();
            m.TtlTimer = this.RegisterGrainTimer(_ =>
            {
                using var later = _gate.Enter();
                RemoveMember(actor);
                return Task.CompletedTask;
            }, TimeSpan.FromMilliseconds(_options.PlayerTtlMs), Timeout.InfiniteTimeSpan);
            return Task.CompletedTask;
        }
        RemoveMember(actor);
        return Task.CompletedTask;
    }

    private void RemoveMember(int actor)
    {
        if (!_members.Remove(actor, out var m)) return;
        _order.Remove(m);
        m.TtlTimer?.Dispose();
        _log.LogInformation("Actor {Actor} left room {Room}", actor, Name);
        if (m.Buffered > 0) _buffered.RemoveAll(c => c.Sender == actor);
        var owned = _objects.Values.Where(o => o.Owner == actor).Select(o => o.ViewId).ToList();
        foreach (var id in owned)
        {
            _objects.Remove(id);
            Emit(new RoomEvent { Kind = RoomEventKind.ObjectDestroyed, ViewId = id });
        }
        var oldMaster = _master;
        _master = _members.Values.Where(x => !x.Inactive).Select(x => x.Actor).DefaultIfEmpty(0).First();
        Emit(new RoomEvent { Kind = RoomEventKind.PlayerLeft, Actor = actor, MasterActor = _master });
        if (_master != oldMaster && _master != 0)
            Emit(new RoomEvent { Kind = RoomEventKind.MasterChanged, Actor = _master, MasterActor = _master });
        if (_members.Count == 0)
        {
            if (_options.EmptyRoomTtlMs == 0) Close();
            else
                _emptyTimer = this.RegisterGrainTimer(_ =>
                {
                    using var later = _gate.Enter();
                    if (_members.Count == 0) Close();
                    return Task.CompletedTask;
                }, TimeSpan.FromMilliseconds(_options.EmptyRoomTtlMs), Timeout.InfiniteTimeSpan);
        }
        UpdateListing();
    }

    private void ReelectMaster()
    {
        var next = _members.Values.Where(x => !x.Inactive).Select(x => x.Actor).DefaultIfEmpty(0).First();
        if (next == _master) return;
        _master = next;
        if (next != 0) Emit(new RoomEvent { Kind = RoomEventKind.MasterChanged, Actor = next, MasterActor = next });
    }

    private void Close()
    {
        _exists = false;
        _props.Clear();
        _buffered.Clear();
        _objects.Clear();
        _emptyTimer?.Dispose();
        _emptyTimer = null;
        _master = 0;
        ForgetInvite();
        Uncount();
        _metrics.RoomClosed();
        _log.LogInformation("Room {Room} removed", Name);
        UpdateListing();
        DeactivateOnIdle();
    }

    private void Uncount()
    {
        if (!_counted) return;
        _counted = false;
        _census.Closed(_creator);
        _creator = null;
    }

    public async Task<InviteGrant> CreateInvite(int caller, string candidate)
    {
        DateTime expires;
        string nickname;
        using (var inside = _gate.Enter())
        {
            if (!_exists || Active(caller) is not { } m) return new InviteGrant(ReturnCode.NotInRoom, "", "you are in no room");
            if (caller != _master) return new InviteGrant(ReturnCode.NotAllowed, "", "only the room's creator may invite to it");
            if (_options.IsVisible || !InviteLinks.IsRoomCode(Name))
                return new InviteGrant(ReturnCode.NotAllowed, "", "only a friend room (hidden, named by an 8-digit code) has invite links");
            if (!_options.IsOpen) return new InviteGrant(ReturnCode.RoomClosed, "", "the room is closed to joiners");
            if (_inviteToken != null && DateTime.UtcNow < _inviteExpiresUtc)
            {
                _inviter = caller;
                _inviterName = m.Nickname;
                return new InviteGrant(ReturnCode.Ok, _inviteToken, "");
            }
            ForgetInvite();
            expires = DateTime.UtcNow + _limits.LinkTtl;
            nickname = m.Nickname;
        }
        await GrainFactory.GetGrain<IInviteGrain>(candidate).Bind(Name, expires);
        using (var inside = _gate.Enter())
        {
            // The room may have gone while the link was being bound: then the link goes with it.
            if (_exists)
            {
                _inviteToken = candidate;
                _inviteExpiresUtc = expires;
                _inviter = caller;
                _inviterName = nickname;
                _log.LogInformation("Room {Room} has an invite link for actor {Actor}", Name, caller);
                return new InviteGrant(ReturnCode.Ok, candidate, "");
            }
        }
        await GrainFactory.GetGrain<IInviteGrain>(candidate).Forget();
        return new InviteGrant(ReturnCode.NotInRoom, "", "the room is gone");
    }

    public Task<InviteView?> DescribeInvite(string token)
    {
        using var inside = _gate.Enter();
        if (!_exists) DeactivateOnIdle();
        if (!_exists || _inviteToken == null || DateTime.UtcNow >= _inviteExpiresUtc || !_options.IsOpen || _options.IsVisible
            || !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(token), System.Text.Encoding.ASCII.GetBytes(_inviteToken)))
            return Task.FromResult<InviteView?>(null);
        // The inviter's present nickname while it is in the room; the one it had when it asked otherwise.
        var name = _members.TryGetValue(_inviter, out var m) ? m.Nickname : _inviterName;
        return Task.FromResult<InviteView?>(new InviteView(Name, name));
    }

    private void ForgetInvite()
    {
        if (_inviteToken == null) return;
        _ = GrainFactory.GetGrain<IInviteGrain>(_inviteToken).Forget();
        _inviteToken = null;
        _inviter = 0;
        _inviterName = "";
    }

    private Member? Active(int caller) => _members.TryGetValue(caller, out var m) && !m.Inactive ? m : null;

    public Task<int> SetProperties(int caller, SetPropertiesRequest request)
    {
        using var inside = _gate.Enter();
        if (Active(caller) is null) return Task.FromResult(ReturnCode.NotInRoom);
        Dictionary<string, PropValue> target;
        // The room's own properties are the master's to change; each player's are its own.
        if (request.Actor == 0 && caller == _master) target = _props;
        else if (request.Actor != 0 && request.Actor == caller) target = _members[caller].Properties;
        else return Task.FromResult(ReturnCode.NotAllowed);
        if (request.Actor == 0 && request.Properties.TryGetValue(_limits.StartTimeKey, out var start) && !IsNearFuture(start))
            return Task.FromResult(ReturnCode.InvalidArgument);

        if (request.Expected != null)
            foreach (var (k, v) in request.Expected)
            {
                var have = target.TryGetValue(k, out var h) ? h : PropValue.Null();
                if (!have.Equals(v)) return Task.FromResult(ReturnCode.ExpectationFailed);
            }
        var added = request.Properties.Count(p => p.Value.Kind != PropKind.Null && !target.ContainsKey(p.Key));
        var max = request.Actor == 0 ? InputRules.MaxRoomKeys : InputRules.MaxPlayerKeys;
        if (target.Count + added > max) return Task.FromResult(ReturnCode.LimitReached);

        foreach (var (k, v) in request.Properties)
        {
            if (v.Kind == PropKind.Null) target.Remove(k);
            else target[k] = v;
        }
        Emit(new RoomEvent
        {
            Kind = request.Actor == 0 ? RoomEventKind.RoomPropertiesChanged : RoomEventKind.PlayerPropertiesChanged,
            Actor = request.Actor, ChangedBy = caller, Properties = new Dictionary<string, PropValue>(request.Properties),
        });
        if (request.Actor == 0 && _options.LobbyKeys != null && request.Properties.Keys.Any(_options.LobbyKeys.Contains))
            UpdateListing();
        return Task.FromResult(ReturnCode.Ok);
    }

    /// <summary>
    /// A start moment the room may hold: a number (or a number as text) on the service clock, no
    /// earlier than a little while ago and no later than the window ahead. A match's countdown
    /// waits for it, so a moment far ahead would hold both players after they paid.
    /// </summary>
    private bool IsNearFuture(PropValue v)
    {
        double t;
        switch (v.Kind)
        {
            case PropKind.Double or PropKind.Float: t = v.Real; break;
            case PropKind.Int or PropKind.Long: t = v.Integer; break;
            case PropKind.String when double.TryParse(v.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed): t = parsed; break;
            case PropKind.Null: return true;
            default: return false;
        }
        var now = ServerClock.Now;
        return double.IsFinite(t) && t >= now - _limits.StartTimeWindow.TotalSeconds && t <= now + _limits.StartTimeWindow.TotalSeconds;
    }

    public Task<int> SetState(int caller, RoomStateRequest request)
    {
        using var inside = _gate.Enter();
        if (Active(caller) is null) return Task.FromResult(ReturnCode.NotInRoom);
        // Open, visible, lobby: the master's.
        if (caller != _master) return Task.FromResult(ReturnCode.NotAllowed);
        if (request.IsOpen is bool open) _options.IsOpen = open;
        if (request.IsVisible is bool visible) _options.IsVisible = visible;
        Emit(new RoomEvent { Kind = RoomEventKind.RoomStateChanged, ChangedBy = caller, IsOpen = _options.IsOpen, IsVisible = _options.IsVisible });
        UpdateListing();
        return Task.FromResult(ReturnCode.Ok);
    }

    public Task<int> SetNickname(int caller, string nickname)
    {
        using var inside = _gate.Enter();
        if (Active(caller) is not { } m) return Task.FromResult(ReturnCode.NotInRoom);
        m.Nickname = nickname;
        Emit(new RoomEvent { Kind = RoomEventKind.NicknameChanged, Actor = caller, Text = nickname }, except: caller);
        return Task.FromResult(ReturnCode.Ok);
    }

    public ValueTask<int> Rpc(int caller, RpcCall call)
    {
        using var inside = _gate.Enter();
        // A call to a room that is gone must not keep a fresh grain for ever.
        if (!_exists) DeactivateOnIdle();
        return new(Relay(caller, call));
    }

    /// <summary>
    /// Runs a remote call of a connection on this node at once, on the caller's thread, under the
    /// lock every turn of the grain holds; the hub's calls of one connection come one after another,
    /// so they keep their order, and the sequence numbers are given out under the same lock as
    /// every other event's. False once the room no longer exists here (closed, or its grain has
    /// gone): then the call goes as a grain call, which answers as a room that is gone does.
    /// </summary>
    public bool TryRpcHere(int caller, RpcCall call, out int code)
    {
        using var inside = _gate.Enter();
        if (!_exists)
        {
            code = 0;
            return false;
        }
        code = Relay(caller, call);
        return true;
    }

    private int Relay(int caller, RpcCall call)
    {
        if (Active(caller) is not { } member) return ReturnCode.NotInRoom;
        if (Array.IndexOf(_limits.ChatMethods, call.Method) >= 0 && !TakeChat(member)) return ReturnCode.LimitReached;
        // The call as it arrived is the one relayed: the hub hands it on and never reads it again,
        // and only the service's own fields are filled in.
        call.Sender = caller;
        call.SentAt = ServerClock.Now;
        if (call.Buffered) Keep(member, call);
        _metrics.Relayed(Emit(new RoomEvent { Kind = RoomEventKind.Rpc, Actor = caller, Rpc = call }, except: caller));
        return ReturnCode.Ok;
    }

    /// <summary>One chat message from the member's allowance, if it has one left.</summary>
    private bool TakeChat(Member m)
    {
        var now = ServerClock.Now;
        if (double.IsNaN(m.ChatTokens)) m.ChatTokens = _limits.ChatBurst;
        else m.ChatTokens = Math.Min(_limits.ChatBurst, m.ChatTokens + (now - m.ChatAt) * _limits.ChatPerMinute / 60);
        m.ChatAt = now;
        if (m.ChatTokens < 1) return false;
        m.ChatTokens--;
        return true;
    }

    // Each member's share of the buffer is bounded. At the bound the member's oldest call makes
    // room: the live relay never depends on the buffer, and a late joiner still gets the newest
    // calls, which are the ones that describe the present (every buffered call of the game
    // carries a whole state: a position, a count, a health, a launch).
    private void Keep(Member sender, RpcCall call)
    {
        if (sender.Buffered >= _limits.MaxBufferedCallsPerPlayer)
        {
            var oldest = _buffered.FindIndex(c => c.Sender == sender.Actor);
            if (oldest >= 0)
            {
                _buffered.RemoveAt(oldest);
                sender.Buffered--;
            }
            if (!sender.WarnedFullBuffer)
            {
                sender.WarnedFullBuffer = true;
                _log.LogWarning("Actor {Actor} of room {Room} has {Count} buffered calls; its oldest now make room", sender.Actor, Name, _limits.MaxBufferedCallsPerPlayer);
            }
            if (_limits.MaxBufferedCallsPerPlayer <= 0) return;
        }
        _buffered.Add(call);
        sender.Buffered++;
    }

    public Task<int> ClearBufferedCalls(int caller)
    {
        using var inside = _gate.Enter();
        if (Active(caller) is not { } m) return Task.FromResult(ReturnCode.NotInRoom);
        if (m.Buffered > 0) _buffered.RemoveAll(c => c.Sender == caller);
        m.Buffered = 0;
        m.WarnedFullBuffer = false;
        return Task.FromResult(ReturnCode.Ok);
    }

    public Task<int> Instantiate(int caller, NetObjectInfo obj)
    {
        using var inside = _gate.Enter();
        if (Active(caller) is null) return Task.FromResult(ReturnCode.NotInRoom);
        // Allocated ids are the creator's own range, so members never collide and a leaver's ids are never reused.
        var first = caller * RoomProtocol.ViewIdsPerActor;
        if (obj.ViewId <= first || obj.ViewId >= first + RoomProtocol.ViewIdsPerActor || _objects.ContainsKey(obj.ViewId))
            return Task.FromResult(ReturnCode.InvalidArgument);
        if (_objects.Count >= _limits.MaxObjectsPerRoom) return Task.FromResult(ReturnCode.LimitReached);
        obj.Creator = caller;
        obj.Owner = obj.Owner == 0 ? 0 : caller;
        _objects[obj.ViewId] = obj;
        Emit(new RoomEvent { Kind = RoomEventKind.ObjectCreated, Actor = caller, Object = obj }, except: caller);
        return Task.FromResult(ReturnCode.Ok);
    }

    public Task<int> Destroy(int caller, int viewId)
    {
        using var inside = _gate.Enter();
        if (Active(caller) is null) return Task.FromResult(ReturnCode.NotInRoom);
        if (!_objects.TryGetValue(viewId, out var obj)) return Task.FromResult(ReturnCode.InvalidArgument);
        if (obj.Owner != caller && !(obj.Owner == 0 && (caller == _master || caller == obj.Creator)))
            return Task.FromResult(ReturnCode.NotAllowed);
        _objects.Remove(viewId);
        ForgetBuffered(c => c.ViewId == viewId);
        Emit(new RoomEvent { Kind = RoomEventKind.ObjectDestroyed, Actor = caller, ViewId = viewId }, except: caller);
        return Task.FromResult(ReturnCode.Ok);
    }

    private void ForgetBuffered(Predicate<RpcCall> match)
    {
        for (var i = _buffered.Count - 1; i >= 0; i--)
        {
            if (!match(_buffered[i])) continue;
            if (_members.TryGetValue(_buffered[i].Sender, out var sender)) sender.Buffered--;
            _buffered.RemoveAt(i);
        }
    }

    /// <summary>
    /// Sends an event to every active member but <paramref name="except"/>, each with its next
    /// sequence number; returns how many got it. Members on this node get it straight; those
    /// on other nodes through their node's observer, one call per observer. Inside the gate only:
    /// the writes are queued, and go out once the gate is left.
    /// </summary>
    private int Emit(RoomEvent ev, int except = 0)
    {
        _gate.Require();
        var count = 0;
        for (var i = 0; i < _order.Count; i++)
        {
            var m = _order[i];
            if (m.Actor == except || m.Inactive) continue;
            var seq = ++m.Sequence;
            count++;
            if (m.Local) EventOutbox.Local(m.Client!, seq, ev);
            else _remote.Add(m);
        }
        while (_remote.Count > 0)
        {
            var relay = _remote[0].Relay;
            var n = 0;
            foreach (var m in _remote) if (m.Relay.Equals(relay)) n++;
            var ids = new string[n];
            var seqs = new long[n];
            n = 0;
            for (var i = 0; i < _remote.Count; i++)
            {
                if (!_remote[i].Relay.Equals(relay)) continue;
                ids[n] = _remote[i].ConnectionId;
                seqs[n++] = _remote[i].Sequence;
            }
            _remote.RemoveAll(m => m.Relay.Equals(relay));
            EventOutbox.Remote(relay, ids, seqs, ev);
        }
        return count;
    }

    /// <param name="republish">Sends the listing to every matchmaking key, changed or not.</param>
    private void UpdateListing(bool republish = false)
    {
        var keys = new HashSet<string>();
        RoomListing? listing = null;
        if (_exists && _options.IsVisible)
        {
            var lobby = new Dictionary<string, PropValue>();
            foreach (var k in _options.LobbyKeys ?? Array.Empty<string>())
                if (_props.TryGetValue(k, out var v)) lobby[k] = v;
            listing = new RoomListing(Name, _options.IsOpen, _members.Count, _options.MaxPlayers, lobby, _createdTicks);
            keys.UnionWith(MatchmakingKey.AllFor(_appVersion, lobby));
        }
        foreach (var gone in _listedUnder.Where(k => !keys.Contains(k)).ToList())
        {
            _ = GrainFactory.GetGrain<IMatchmakingGrain>(gone).Remove(Name);
            _listedUnder.Remove(gone);
        }
        if (listing == null) { _lastListing = null; return; }
        var changed = _lastListing == null || _lastListing.IsOpen != listing.IsOpen || _lastListing.PlayerCount != listing.PlayerCount
                      || !_lastListing.Lobby.OrderBy(p => p.Key).SequenceEqual(listing.Lobby.OrderBy(p => p.Key));
        foreach (var k in keys)
            if (changed || republish || _listedUnder.Add(k))
            {
                _listedUnder.Add(k);
                _ = GrainFactory.GetGrain<IMatchmakingGrain>(k).Update(listing);
            }
        _lastListing = listing;
    }
}
