using Quibblestar.Protocol;
using Quibblestar.Rules;

namespace Quibblestar.Server.Referee;

/// <summary>
/// The referee of one room: it follows the room's matches from what passes through the room
/// (its properties, members, networked objects and remote calls) and rules on each match message
/// before it is relayed. A room of the game names its game and stake ("GameId", and "RoomId" or
/// "CustomId"); a match of it begins when its two players are in and the room's "StartTime" is set
/// for it (the first match once the room is full, each later one once both players asked for the
/// same game), or, should no start come, at its first match message, when the referee sets the
/// start itself. Rooms that name no game, and rooms of more than two, are relayed untouched.
/// Runs inside the room's gate, like every other touch of the room's state.
/// </summary>
public sealed class MatchReferee
{
    private readonly Action<string> _info;
    private readonly Action<int, string, string> _warn;
    private readonly string _startKey;
    private readonly HashSet<int> _active = new();
    private readonly HashSet<int> _members = new();
    private readonly Dictionary<int, NetObjectInfo> _objects = new();
    private readonly Dictionary<int, int> _asked = new();
    private readonly HashSet<(int, string)> _refused = new();
    private int _game;
    private int _level;
    private double _lastStart = double.NegativeInfinity;
    private bool _due = true;
    private int _agreedGame;
    private bool _warnedStart;

    /// <param name="info">Logs a match's start and verdict.</param>
    /// <param name="warn">Logs a refusal: the actor, what was refused and why (once per match, player and kind).</param>
    /// <param name="startKey">The room property of a match's start moment.</param>
    public MatchReferee(Action<string> info, Action<int, string, string> warn, string startKey = RoomKeys.StartTime)
    {
        _info = info;
        _warn = warn;
        _startKey = startKey;
    }

    /// <summary>The match now followed, decided or not; null before the first.</summary>
    public RefereedMatch? Match { get; private set; }

    /// <summary>What the room must do besides relaying: taken (and emptied) by the room after each call into the referee.</summary>
    public List<RefereeAct> Acts { get; } = new();

    /// <summary>A match is undecided: the room calls <see cref="Tick"/> every so often.</summary>
    public bool Ticking => Match is { IsDecided: false };

    private bool IsGameRoom => _game != 0 && _level != 0;

    /// <summary>The room's members and whether each is active (a dropped one keeps its place for a while).</summary>
    public void Members(IEnumerable<(int Actor, bool Active)> members, double now)
    {
        _members.Clear();
        _active.Clear();
        foreach (var (actor, active) in members)
        {
            _members.Add(actor);
            if (active) _active.Add(actor);
        }
        if (Match is not { IsDecided: false } match)
        {
            // Other players than the last match's: their first match is due.
            if (Match == null || !_active.SetEquals(Match.Actors)) _due = true;
            return;
        }
        foreach (var actor in match.Actors)
            if (!_members.Contains(actor))
            {
                match.Left(actor, now, Acts);
                Ended();
                return;
            }
        match.BothPresent(match.Actors.All(_active.Contains), now);
    }

    /// <summary>Room properties were set (the keys in <paramref name="changed"/>, with the room's values after the change in <paramref name="room"/>).</summary>
    public void Properties(IReadOnlyDictionary<string, PropValue> room, IEnumerable<string> changed, double now)
    {
        _game = Whole(room, RoomKeys.Game);
        _level = Whole(room, RoomKeys.RandomStake) is var random and not 0 ? random : Whole(room, RoomKeys.FriendStake);
        if (!changed.Contains(_startKey) || !room.TryGetValue(_startKey, out var value) || !TryMoment(value, out var start)) return;
        if (!IsGameRoom || _active.Count != 2) return;
        if (Match is { IsDecided: false })
        {
            if (!_warnedStart) _info($"a new start ({start:0.000}) during the match at {Match.Start:0.000} is not taken");
            _warnedStart = true;
            return;
        }
        if (!_due || start <= _lastStart) return;
        // A start in the past lets the copies go the moment they hear it.
        Begin(start, Math.Max(start, now), now);
    }

    public void ObjectCreated(NetObjectInfo obj, double now)
    {
        _objects[obj.ViewId] = obj;
        if (Match is { IsDecided: false } match) match.Judge.ObjectCreated(obj, now);
    }

    public void ObjectDestroyed(int viewId, double now)
    {
        _objects.Remove(viewId);
        if (Match is { IsDecided: false } match) match.Judge.ObjectDestroyed(viewId, now);
    }

    /// <summary>
    /// A remote call from <paramref name="sender"/>, at <paramref name="now"/>: the ruling on it
    /// (a relayed call may have had its arguments set to what the sender's play allows). What the
    /// room must do besides is in <see cref="Acts"/>, after the call is relayed.
    /// </summary>
    public Ruling Follow(int sender, RpcCall call, double now)
    {
        if (!IsGameRoom) return Ruling.Relay;
        if (call.Method == MatchMessages.Rematch)
        {
            Asked(sender, call);
            return Ruling.Relay;
        }
        if (!MatchMessages.OfPlay.Contains(call.Method)) return Ruling.Relay;
        // The hub's messages travel on its view; a shot on its ship's.
        if (call.Method != MatchMessages.FireBullet && call.ViewId != MatchMessages.HubViewId)
            return Drop(sender, "view", $"{call.Method} on view {call.ViewId}, not the message hub's");
        if (Match is not { IsDecided: false })
        {
            // Play with no start set for it: the match begins now, and the copies still counting down are let go.
            if (_due && _active.Count == 2 && _active.Contains(sender) && Begin(now, now, now))
                Acts.Add(new RefereeAct(RefereeActKind.Start, Start: now));
            else return Match?.Follow(sender, call, now, Acts) ?? Drop(sender, "no-match", $"{call.Method} outside a match");
        }
        var ruling = Match!.Follow(sender, call, now, Acts);
        if (Match.IsDecided) Ended();
        return ruling;
    }

    /// <summary>The clock moved on: a match may end by its exchange's wait or its time limit.</summary>
    public void Tick(double now)
    {
        if (Match is not { IsDecided: false } match) return;
        match.Tick(now, Acts);
        if (match.IsDecided) Ended();
    }

    private bool Begin(double start, double release, double now)
    {
        var players = _active.OrderBy(a => a).ToArray();
        var game = _agreedGame != 0 ? _agreedGame : _game;
        if (!GameList.Contains(game) || StakeTable.Embedded.AtPosition(_level) == null) return false;
        Match = new RefereedMatch(game, _level, players[0], players[1], start, release, _warn);
        foreach (var obj in _objects.Values) Match.Judge.ObjectCreated(obj, now);
        _lastStart = start;
        _due = false;
        _agreedGame = 0;
        _asked.Clear();
        _warnedStart = false;
        _info($"match of game {game} at stake level {_level} between actors {players[0]} and {players[1]} begins, let go at {release:0.000}");
        return true;
    }

    private void Ended()
    {
        var m = Match!;
        _info($"match at {m.Start:0.000} ends: {(m.Winner == 0 ? "a draw" : $"actor {m.Winner} wins")}");
    }

    // Both players asked for the same game after a match: the next one is due, of that game.
    private void Asked(int sender, RpcCall call)
    {
        if (Match is { IsDecided: false } || !CallArgs.Count(call, 1) || !CallArgs.TryWhole(call, 0, out var game)) return;
        _asked[sender] = (int)game;
        if (_asked.Count < 2 || _asked.Values.Distinct().Count() != 1 || !_asked.Keys.All(_active.Contains)) return;
        _agreedGame = (int)game;
        _due = true;
        _asked.Clear();
    }

    private Ruling Drop(int sender, string kind, string why)
    {
        if (_refused.Add((sender, kind))) _warn(sender, kind, why);
        return Ruling.Drop;
    }

    private static int Whole(IReadOnlyDictionary<string, PropValue> room, string key)
        => room.TryGetValue(key, out var v) && v.Kind is PropKind.Int or PropKind.Long && v.Integer is > 0 and <= int.MaxValue ? (int)v.Integer : 0;

    private static bool TryMoment(PropValue v, out double t)
    {
        t = v.Kind switch
        {
            PropKind.Double or PropKind.Float => v.Real,
            PropKind.Int or PropKind.Long => v.Integer,
            PropKind.String when double.TryParse(v.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => double.NaN,
        };
        return double.IsFinite(t) && t > 0;
    }
}
