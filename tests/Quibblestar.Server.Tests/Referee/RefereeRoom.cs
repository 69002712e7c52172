using System.Numerics;
using Quibblestar.Protocol;
using Quibblestar.Rules;
using Quibblestar.Server.Referee;

namespace Quibblestar.Server.Tests.Referee;

/// <summary>
/// A room's referee fed by hand: a room of the game with two players (actors 1 and 2), whose match
/// is let go at <see cref="Start"/> on the service's clock. Messages go in at the moments the test
/// gives; what the referee relays, trims, drops and decides is kept.
/// </summary>
internal sealed class RefereeRoom
{
    public const int A = 1, B = 2;

    private readonly Dictionary<string, PropValue> _props = new();

    public RefereeRoom(int game, int level = 1, double start = 1000, bool setStart = true)
    {
        Referee = new MatchReferee(_ => { }, (actor, kind, why) => Refusals.Add((actor, kind, why)));
        Start = start;
        _props[RoomKeys.Game] = PropValue.Of(game);
        _props[RoomKeys.RandomStake] = PropValue.Of(level);
        Referee.Properties(_props, _props.Keys.ToList(), start - 8);
        Referee.Members(new[] { (A, true), (B, true) }, start - 7);
        if (setStart) SetStart(start, start - 5);
    }

    public MatchReferee Referee { get; }

    public double Start { get; }

    public List<(int Actor, string Kind, string Why)> Refusals { get; } = new();

    /// <summary>Everything the referee had the room do, in order.</summary>
    public List<RefereeAct> Acts { get; } = new();

    /// <summary>The calls relayed, as relayed: (sender, call).</summary>
    public List<(int From, RpcCall Call)> Relayed { get; } = new();

    public void SetStart(double start, double at)
    {
        _props[RoomKeys.StartTime] = PropValue.Of(start);
        Referee.Properties(_props, new[] { RoomKeys.StartTime }, at);
        Take();
    }

    public void Members(double at, params (int Actor, bool Active)[] members)
    {
        Referee.Members(members, at);
        Take();
    }

    public void Created(int viewId, int owner, string resource, Vector2 at, double when)
    {
        Referee.ObjectCreated(new NetObjectInfo { ViewId = viewId, Owner = owner, Creator = owner, Resource = resource, Position = new Vec3(at.X, at.Y, 0) }, when);
        Take();
    }

    public Ruling Send(int actor, double at, string method, params object?[] args) => Send(actor, at, MatchMessages.HubViewId, method, args);

    public Ruling Send(int actor, double at, int viewId, string method, params object?[] args)
    {
        var call = new RpcCall { ViewId = viewId, Method = method, Args = args.Select(Wire).ToArray(), Sender = actor, SentAt = at };
        var ruling = Referee.Follow(actor, call, at);
        if (ruling == Ruling.Relay) Relayed.Add((actor, call));
        Take();
        return ruling;
    }

    public void Tick(double at)
    {
        Referee.Tick(at);
        Take();
    }

    private void Take()
    {
        foreach (var act in Referee.Acts)
        {
            Acts.Add(act);
            if (act.Kind == RefereeActKind.Relay) Relayed.Add((act.From, act.Call!));
        }
        Referee.Acts.Clear();
    }

    /// <summary>The verdict's winner (0: a draw); null while there is none.</summary>
    public int? Winner => Acts.Where(a => a.Kind == RefereeActKind.Verdict).Select(a => (int?)a.Actor).SingleOrDefault();

    public string? Reason => Acts.SingleOrDefault(a => a.Kind == RefereeActKind.Verdict)?.Reason;

    /// <summary>The last relayed value of <paramref name="method"/> from <paramref name="actor"/>, argument <paramref name="i"/>.</summary>
    public PropValue? LastRelayed(int actor, string method, int i = 0)
        => Relayed.LastOrDefault(r => r.From == actor && r.Call.Method == method).Call?.Args?[i];

    private static PropValue Wire(object? v) => v switch
    {
        Vector3 p => PropValue.Of(new Vec3(p.X, p.Y, p.Z)),
        _ => PropValue.FromObject(v),
    };
}
