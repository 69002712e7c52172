using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Common;
using Quibblestar.Platform.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// Turns the solver's contacts into enter, stay and exit callbacks. After each step it reads
/// which pairs of colliders touch and compares them with the step before; the callbacks run
/// only after that, outside the solver, so a handler may destroy objects or add bodies. A pair
/// that ends because a collider left the simulation (disabled, destroyed) is closed at once and
/// its exit is delivered with the next step's callbacks, to whatever is still alive to hear it.
/// </summary>
internal sealed class ContactTracker
{
    private readonly ILog _log;
    private Dictionary<(int, int), ContactPair> _touching = new();
    private Dictionary<(int, int), ContactPair> _next = new();
    private readonly List<(ContactPair Pair, ContactKind Kind)> _events = new();
    private readonly List<(ContactPair Pair, ContactKind Kind)> _closed = new();

    public ContactTracker(ILog log) => _log = log;

    public bool HasClosed => _closed.Count > 0;

    public int TouchingCount => _touching.Count;

    /// <summary>True when the two colliders touched after the last step.</summary>
    public bool AreTouching(Collider2D a, Collider2D b) => _touching.ContainsKey(Key(a, b));

    /// <summary>Ends every pair <paramref name="collider"/> is part of; their exits go out with the next step.</summary>
    public void Close(Collider2D collider)
    {
        if (_touching.Count == 0) return;
        List<(int, int)>? gone = null;
        foreach (var (key, pair) in _touching)
            if (pair.A == collider || pair.B == collider)
                (gone ??= new()).Add(key);
        if (gone == null) return;
        foreach (var key in gone)
        {
            var pair = _touching[key];
            _touching.Remove(key);
            _closed.Add((pair.Closed(), ContactKind.Exit));
        }
    }

    /// <summary>Reads the pairs that touch after a step and works out what began, went on and ended.</summary>
    public void Gather(IEnumerable<PhysicsWorld> worlds)
    {
        _next.Clear();
        foreach (var world in worlds)
        {
            var head = world.Solver.ContactList;
            for (var c = head.Next; c != head && c != null; c = c.Next)
            {
                if (!c.IsTouching || !c.Enabled) continue;
                if (c.FixtureA.Tag is not Collider2D ca || c.FixtureB.Tag is not Collider2D cb || ca == cb) continue;
                var flipped = ca.Id > cb.Id;
                if (flipped) (ca, cb) = (cb, ca);
                var key = (ca.Id, cb.Id);
                if (!_next.TryGetValue(key, out var pair))
                {
                    var isNew = !_touching.ContainsKey(key);
                    pair = new ContactPair(ca, cb, c.FixtureA.IsSensor || c.FixtureB.IsSensor, Velocity(ca, isNew), Velocity(cb, isNew));
                    _next.Add(key, pair);
                }
                if (pair.IsTrigger) continue;
                c.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
                var n = PhysicsUnits.ToWorld(normal);
                if (n != Vector2.Zero) n.Normalize();
                // The solver's normal points from its fixture A to B; pairs keep their own order.
                if (flipped) n = -n;
                for (var i = 0; i < c.Manifold.PointCount; i++)
                    pair.Points.Add(new ContactPoint2D(PhysicsUnits.ToWorld(points[i]), n));
            }
        }

        _events.AddRange(_closed);
        _closed.Clear();
        foreach (var (key, old) in _touching)
        {
            if (!_next.TryGetValue(key, out var now))
                _events.Add((old, ContactKind.Exit));
            else if (now.IsTrigger != old.IsTrigger)
            {
                // A collider became or stopped being a trigger while touching: the old kind of
                // contact ends and the new one begins.
                _events.Add((old, ContactKind.Exit));
                _events.Add((now, ContactKind.Enter));
            }
        }
        foreach (var (key, now) in _next)
        {
            if (!_touching.TryGetValue(key, out var old)) _events.Add((now, ContactKind.Enter));
            else if (old.IsTrigger == now.IsTrigger) _events.Add((now, ContactKind.Stay));
        }
        (_touching, _next) = (_next, _touching);
    }

    private static Vector2 Velocity(Collider2D c, bool beforeStep)
    {
        var body = c.AttachedBody;
        if (body == null) return Vector2.Zero;
        return beforeStep ? body.PreStepVelocity : body.Velocity;
    }

    /// <summary>Runs the callbacks worked out by the last <see cref="Gather"/>.</summary>
    public void Deliver()
    {
        if (_events.Count == 0) return;
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var (pair, kind) in batch)
        {
            Send(pair, kind, pair.A, pair.OwnerA, pair.B, pair.RigidbodyB, pair.RigidbodyA, -1f, pair.VelocityB - pair.VelocityA);
            Send(pair, kind, pair.B, pair.OwnerB, pair.A, pair.RigidbodyA, pair.RigidbodyB, 1f, pair.VelocityA - pair.VelocityB);
        }
    }

    /// <summary>
    /// Tells one side of a pair: the components of the collider's object and, when the collider
    /// sits on a child, those of the object holding the body. Only live components hear it, so
    /// a destroyed or disabled side gets no exit.
    /// </summary>
    private void Send(ContactPair pair, ContactKind kind, Collider2D self, GameObject owner, Collider2D other,
        Rigidbody2D? otherBody, Rigidbody2D? selfBody, float normalSign, Vector2 relativeVelocity)
    {
        Collision2D? collision = null;
        if (!pair.IsTrigger)
        {
            var points = pair.Points.Count == 0 ? (IReadOnlyList<ContactPoint2D>)Array.Empty<ContactPoint2D>()
                : pair.Points.Select(p => p with { Normal = p.Normal * normalSign }).ToArray();
            collision = new Collision2D(other, self, otherBody, selfBody, points, relativeVelocity);
        }
        SendTo(self.GameObject, kind, collision, other);
        if (owner != self.GameObject) SendTo(owner, kind, collision, other);
    }

    private void SendTo(GameObject target, ContactKind kind, Collision2D? collision, Collider2D other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind, collision)
                {
                    case (ContactKind.Enter, null): c.RunTriggerEnter(other); break;
                    case (ContactKind.Stay, null): c.RunTriggerStay(other); break;
                    case (ContactKind.Exit, null): c.RunTriggerExit(other); break;
                    case (ContactKind.Enter, { } hit): c.RunCollisionEnter(hit); break;
                    case (ContactKind.Stay, { } hit): c.RunCollisionStay(hit); break;
                    case (ContactKind.Exit, { } hit): c.RunCollisionExit(hit); break;
                }
            }
            catch (Exception e)
            {
                _log.Error($"{(collision == null ? "Trigger" : "Collision")} {kind} of {c} failed: {e}");
            }
        }
    }

    private static (int, int) Key(Collider2D a, Collider2D b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
}
