using Quibblestar.Protocol;

namespace Quibblestar.Server;

/// <summary>Settings of the room service (configuration section "RoomService").</summary>
public sealed class RoomServiceOptions
{
    public const string Section = "RoomService";

    /// <summary>The application id clients must present.</summary>
    public string ApplicationId { get; set; } = "quibblestar";

    /// <summary>Application versions served; empty serves every version. Random matching never pairs different versions.</summary>
    public string[] AcceptedVersions { get; set; } = Array.Empty<string>();

    /// <summary>
    /// The oldest game build served, as MAJOR.MINOR.PATCH: an older game (or one that does not
    /// say its version) is refused with <c>UpdateRequired</c> and asks its player to update. Empty:
    /// every game that speaks the service's protocol.
    /// </summary>
    public string MinimumGameVersion { get; set; } = "";

    /// <summary>
    /// How long a stopping node (SIGTERM) may take to end its rooms cleanly: its players leave
    /// their rooms and their connections close. Whatever is still open then is cut.
    /// </summary>
    public TimeSpan DrainTime { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Silence after which a connection counts as dropped: the client library's usual 30 s, so a
    /// standard client pinging every 15 s is never dropped. A closed connection is noticed at
    /// once; only a silently lost one waits this long.
    /// </summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often the service pings its clients; the game's client counts the service lost after 5 s without word.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Largest frame a client may send, in bytes; a larger one closes that connection.</summary>
    public long MaxMessageBytes { get; set; } = 32 * 1024;

    /// <summary>Operations per second a connection may sustain, and the burst it may spend at once.</summary>
    public double OperationsPerSecond { get; set; } = 200;
    public double OperationBurst { get; set; } = 400;

    /// <summary>
    /// Buffered calls kept for each member of a room; past it the member's oldest make room.
    /// A player clears its own when each match opens, and a match of the game sends far fewer
    /// (a race is under 500 taps, and even non-stop tapping at 15 a second takes over two
    /// minutes to reach it).
    /// </summary>
    public int MaxBufferedCallsPerPlayer { get; set; } = 2048;
    public int MaxObjectsPerRoom { get; set; } = 256;

    /// <summary>
    /// The room property that holds a match's start moment on the service clock, and how far from
    /// now it may be set (either way); a moment outside is refused.
    /// </summary>
    public string StartTimeKey { get; set; } = "StartTime";
    public TimeSpan StartTimeWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Joins by room name (a friend's code) per address block (an IPv4 /24, an IPv6 /64): a
    /// burst and a rate, and after this many names that lead nowhere within the window the block
    /// may not join by name for the lockout.
    /// </summary>
    public double JoinsByNamePerSecond { get; set; } = 5;
    public double JoinsByNameBurst { get; set; } = 20;
    public int JoinMissesBeforeLockout { get; set; } = 50;
    public TimeSpan JoinMissWindow { get; set; } = TimeSpan.FromMinutes(10);
    public TimeSpan JoinLockout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Joins by name that lead nowhere, from all addresses together: on this node, and across
    /// the cluster (counted in its shared Redis; on one node without Redis the node's are all).
    /// Each is a token bucket of misses: a burst, refilled at the rate; while one is spent, every
    /// join by name is refused, so no number of addresses guesses codes faster than this.
    /// </summary>
    public double NodeJoinMissesPerSecond { get; set; } = 10;
    public double NodeJoinMissBurst { get; set; } = 300;
    public double ClusterJoinMissesPerSecond { get; set; } = 10;
    public double ClusterJoinMissBurst { get; set; } = 300;

    /// <summary>
    /// Connections of this node: in total (lowered to what the process's open-file limit allows,
    /// see <see cref="ReservedFiles"/>), per address, and how long a new one may take to say hello
    /// before it is closed.
    /// </summary>
    public int MaxConnections { get; set; } = 15_000;

    /// <summary>
    /// Open files kept free of connections for the process's own files and the cluster's links
    /// (the runtime alone holds some 300); 0: 512 or an eighth of the limit, whichever is more;
    /// at least <see cref="ConnectionBudget.LeastReserved"/>.
    /// </summary>
    public int ReservedFiles { get; set; }
    public int MaxConnectionsPerAddress { get; set; } = 64;
    public TimeSpan HelloDeadline { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Rooms one connection may make: a burst, then so many a minute. A room that outlives its
    /// last player holds memory for its time to live, so a connection may not make them without end.
    /// </summary>
    public double RoomsPerMinute { get; set; } = 6;
    public double RoomsBurst { get; set; } = 20;

    /// <summary>
    /// Rooms this node holds at once, in total and made by one address (an IPv6 address by its
    /// /64), however many connections it opens; past either a new room is refused with
    /// <c>LimitReached</c>. A room counts until it closes.
    /// </summary>
    public int MaxRooms { get; set; } = 20_000;
    public int MaxRoomsPerAddress { get; set; } = 64;

    /// <summary>The longest an empty room is kept for a player to come back to; a room that asks for longer gets this.</summary>
    public TimeSpan MaxEmptyRoomTtl { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The player time to live: how long a member whose connection dropped keeps its seat, its
    /// buffered calls and its properties for a rejoin, in a room that keeps seats (one made with
    /// a player time to live above 0). A room that asks for longer gets this.
    /// </summary>
    public TimeSpan PlayerTtl { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Silence after which a member of a room that keeps seats counts as dropped: its connection
    /// is closed and its seat waits for the rejoin. The game's client says something (a clock
    /// ping at least) every 2 s; a connection lost without a word is otherwise noticed only after
    /// <see cref="ClientTimeout"/>, and the other player would play against nobody meanwhile.
    /// </summary>
    public TimeSpan SeatSilence { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Room events kept for each member of a room that keeps seats, for a rejoin to hand on what
    /// its dropped connection did not get. A member away so long that more were sent cannot be
    /// made whole: its rejoin is refused.
    /// </summary>
    public int RejoinBacklog { get; set; } = 1024;

    /// <summary>
    /// Where-is-this-grain answers a node remembers (the cluster runtime's directory cache). Every
    /// grain ever reached leaves one, rooms and matchmaking keys alike, and nothing else forgets
    /// them; bounded, the least recently used go first (a few hundred bytes each).
    /// </summary>
    public int DirectoryCacheSize { get; set; } = 20_000;

    /// <summary>
    /// The service referees the game's matches: it follows each room's match messages, drops or
    /// trims what a sender's play cannot have produced, and ends each match with its verdict
    /// (see the README's "The referee"). Off, rooms relay what they get, as before.
    /// </summary>
    public bool Referee { get; set; } = true;

    /// <summary>The resources that members may create as networked objects; any other is refused.</summary>
    public string[] NetworkedResources { get; set; } = ResourceNames.Networked.ToArray();

    /// <summary>
    /// Remote calls that carry chat between players, each limited per member: at most
    /// <see cref="ChatBurst"/> at once, refilled at <see cref="ChatPerMinute"/>. Calls past the
    /// limit are refused with <c>LimitReached</c> and reach nobody.
    /// </summary>
    public string[] ChatMethods { get; set; } = ["RPCQuickChat", "RPCChatMessage"];
    public double ChatPerMinute { get; set; } = 20;
    public double ChatBurst { get; set; } = 4;
    public int MaxPlayersPerRoom { get; set; } = 64;

    /// <summary>
    /// Where players reach this service from outside, as scheme://host[:port] (a proxy's address,
    /// say); short invite links begin with it. Unset: the address the asking client used.
    /// </summary>
    public string? PublicUrl { get; set; }

    /// <summary>The game's web host: an invite's long link is https://LinkHost/games/quibble-star?roomid=CODE.</summary>
    public string LinkHost { get; set; } = "quibblestar.example.com";

    /// <summary>Invite links one address may ask for in a minute (also the burst it may spend at once).</summary>
    public double LinksPerMinute { get; set; } = 10;

    /// <summary>The longest an invite link lives; it dies sooner with its room.</summary>
    public TimeSpan LinkTtl { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Orleans ports; 0 picks free ones (one node with localhost clustering).</summary>
    public int SiloPort { get; set; }
    public int GatewayPort { get; set; }

    /// <summary>When set, nodes share this Redis cluster membership table instead of localhost clustering.</summary>
    public string? RedisClustering { get; set; }

    /// <summary>
    /// With several nodes, the address their cluster ports listen on and advertise: a private
    /// interface that only the nodes can reach. Unset: loopback, so the ports are never open to
    /// the network by accident.
    /// </summary>
    public string? ClusterAddress { get; set; }

    /// <summary>
    /// Names the cluster in the shared membership table: nodes join only the nodes of their own
    /// id, so two clusters (a test and a live one, say) may share one Redis. It is a name, not a secret.
    /// </summary>
    public string ClusterId { get; set; } = "quibblestar";

    /// <summary>
    /// With several nodes, how soon a node that stops answering is declared dead: each node
    /// probes its peers every <see cref="NodeProbeTimeout"/>, suspects one after
    /// <see cref="NodeMissedProbes"/> missed probes, and declares it dead on
    /// <see cref="NodeDeathVotes"/> votes (all other nodes, in a cluster of two). The rooms a
    /// lost node held end for the players on the other nodes at that moment.
    /// </summary>
    public TimeSpan NodeProbeTimeout { get; set; } = TimeSpan.FromSeconds(1);
    public int NodeMissedProbes { get; set; } = 3;
    public int NodeDeathVotes { get; set; } = 2;
    /// <summary>How often each node reads the membership table itself (news travels by gossip in between).</summary>
    public TimeSpan NodeTableRefresh { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long after a node failed its rooms and matchmaking lists may not start again on
    /// another node (counted from when it stopped answering, not from when it was declared
    /// dead): a node cut off from the others rather than dead may still run them that long, and
    /// two copies of one room must never run at once. Its players are told their room closed
    /// once it has passed.
    /// </summary>
    public TimeSpan NodeLossLease { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Events for connections of this node from a room grain of this node are written straight
    /// to the connections; off, they take the observer path that grains of other nodes use
    /// (tests run both).
    /// </summary>
    public bool LocalDelivery { get; set; } = true;

    /// <summary>
    /// A remote call of a connection whose room is held by the same node runs at once on the
    /// hub's thread, under the room grain's lock, instead of as a grain call and its answer (two
    /// messages and two thread hops). Off, every call is a grain call (tests run both).
    /// </summary>
    public bool LocalCalls { get; set; } = true;

    /// <summary>Observers each node offers to grains of other nodes; 0: twice the cores (at least 4).</summary>
    public int RelayObservers { get; set; }

    /// <summary>
    /// Serves the process's figures (allocation, CPU, collections) at /diagnostics/process to
    /// loopback callers, for the load bench. Off for players: it can force a full collection.
    /// </summary>
    public bool ProcessFigures { get; set; }

    /// <summary>Serves the service's metrics at /metrics in the Prometheus text format.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>
    /// With a port here, /metrics answers only requests that came in on it (add that port, on an
    /// address only the monitoring reaches, to the service's URLs); 0: on every address served.
    /// </summary>
    public int MetricsPort { get; set; }
}
