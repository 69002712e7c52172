namespace Quibblestar.Server.Hubs;

/// <summary>What the hub knows of one connection on this node: who it is and where it is. No room state.</summary>
public sealed class ConnectionSession
{
    public ConnectionSession(RateLimiter limiter) => Limiter = limiter;

    public RateLimiter Limiter { get; }

    /// <summary>The rooms this connection may still make.</summary>
    public RateLimiter? Rooms { get; init; }

    /// <summary>The address it came from, and whether the connection counter counts it.</summary>
    public System.Net.IPAddress? Address { get; init; }
    public bool Counted { get; init; }
    public bool Authenticated { get; set; }
    public string AppVersion { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Nickname { get; set; } = "";
    public Dictionary<string, Protocol.PropValue> PlayerProperties { get; set; } = new();
    public string? Room { get; private set; }
    /// <summary>The grain of <see cref="Room"/>, kept rather than looked up again for every call.</summary>
    public Grains.IRoomGrain? RoomGrain { get; private set; }

    /// <summary>The grain of <see cref="Room"/> itself when this node holds it, for calls run at once; null otherwise, or once it has gone.</summary>
    public Grains.RoomGrain? LocalRoom { get; set; }

    public void Enter(string room, Grains.IRoomGrain grain, int actor, Grains.RoomGrain? local, int seatTtlMs)
    {
        Room = room;
        RoomGrain = grain;
        Actor = actor;
        LocalRoom = local;
        SeatTtlMs = seatTtlMs;
    }

    public void Leave()
    {
        Room = null;
        RoomGrain = null;
        LocalRoom = null;
        SeatTtlMs = 0;
    }

    public int Actor { get; set; }

    /// <summary>The room keeps a seat for this connection's player should the connection drop: its milliseconds, 0 when it keeps none.</summary>
    public int SeatTtlMs { get; set; }

    /// <summary>
    /// When the connection last said anything (an operation, a clock ping), in
    /// <see cref="Environment.TickCount64"/> milliseconds: a member of a room that keeps seats that
    /// stays silent too long is let go as dropped.
    /// </summary>
    public long LastHeard { get; set; } = Environment.TickCount64;

    /// <summary>Closed by the service for its silence: the player dropped, and its seat waits for it.</summary>
    public bool Silenced { get; set; }

    /// <summary>Set once the connection's first refusal is logged: the later ones are only counted.</summary>
    public bool RefusalNoted { get; set; }
    /// <summary>Set when the connection has gone, so a join that finishes afterwards is undone.</summary>
    public bool Closed { get; set; }
}
