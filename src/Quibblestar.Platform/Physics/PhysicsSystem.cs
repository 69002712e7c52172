using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Quibblestar.Platform.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using SolverTransform = nkast.Aether.Physics2D.Common.Transform;
using World = Quibblestar.Platform.Engine.World;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// The world's 2D physics. The world steps it once per fixed step, after the components'
/// FixedUpdate: bodies whose objects code moved take their new poses, every simulation steps
/// once, moving bodies write their poses back to their objects, and then the contact callbacks
/// of that step run. It also holds the layer collision matrix and answers ray and overlap queries.
/// </summary>
public sealed class PhysicsSystem
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Earth's pull, in world units (metres) per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    /// <summary>How far an unbounded ray reaches, in world units: far beyond any game's playfield.</summary>
    public const float MaxRayDistance = 10_000f;

    private readonly World _world;
    private readonly List<PhysicsWorld> _worlds = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<GameObject, PhysicsBody> _staticBodies = new();
    private readonly int[] _collidesWith = Enumerable.Repeat(AllLayers, 32).ToArray();
    private readonly ContactTracker _contacts;
    private readonly List<Shape> _shapes = new();
    private PhysicsWorld? _defaultWorld;
    private Vector2 _gravity = DefaultGravity;
    private int _nextColliderId = 1;

    internal PhysicsSystem(World world)
    {
        _world = world;
        _contacts = new ContactTracker(world.Log);
    }

    /// <summary>Gravity of the default simulation (bodies under no <see cref="PhysicsRoot"/>), in world units per second squared.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_defaultWorld != null) _defaultWorld.Gravity = value;
        }
    }

    /// <summary>Whether ray and overlap queries report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>How many bodies exist, enabled or not (for tests and diagnostics).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>How many pairs of colliders touched after the last step.</summary>
    public int TouchingPairCount => _contacts.TouchingCount;

    /// <summary>True when the two colliders touched (or overlapped, for triggers) after the last step.</summary>
    public bool AreTouching(Collider2D a, Collider2D b) => _contacts.AreTouching(a, b);

    // ---- layers --------------------------------------------------------------------------

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again), triggers included.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _collidesWith[a] &= ~(1 << b);
            _collidesWith[b] &= ~(1 << a);
        }
        else
        {
            _collidesWith[a] |= 1 << b;
            _collidesWith[b] |= 1 << a;
        }
        foreach (var body in _bodies)
            foreach (var c in body.Colliders)
                ApplyFilter(c);
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_collidesWith[a] & (1 << b)) == 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, one bit per layer.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _collidesWith[layer];
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    private int LayerOf(GameObject go)
    {
        var layer = go.Layer;
        if ((uint)layer <= 31) return layer;
        _world.Log.WarnOnce($"physics-layer:{go.Path}", $"'{go.Path}' is on layer {layer}; physics layers run from 0 to 31, so it collides as layer 0.");
        return 0;
    }

    private void ApplyFilter(Collider2D c)
    {
        var layer = LayerOf(c.GameObject);
        c.AppliedLayer = layer;
        var category = (Category)(1 << layer);
        var mask = (Category)_collidesWith[layer];
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    // ---- queries -------------------------------------------------------------------------

    /// <summary>
    /// Moves every body whose object code moved since the last step to its new pose now,
    /// instead of at the next step. Queries do this first, so they see objects where they are.
    /// </summary>
    public void SyncTransforms()
    {
        foreach (var body in _bodies)
            if (body.MovedByCode && body.Enabled) body.PullFromTransform();
    }

    /// <summary>
    /// The first collider on a layer in <paramref name="layerMask"/> that a ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within
    /// <paramref name="distance"/> world units (an unbounded ray reaches <see cref="MaxRayDistance"/>).
    /// A collider the ray starts inside is not reported.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() < 1e-12f || !(distance > 0)) return default;
        SyncTransforms();
        direction.Normalize();
        var length = MathF.Min(distance, MaxRayDistance);
        var from = PhysicsUnits.ToPhysics(origin);
        var to = PhysicsUnits.ToPhysics(origin + direction * length);
        var best = default(RaycastHit2D);
        var bestFraction = float.MaxValue;
        foreach (var world in _worlds)
        {
            world.Solver.RayCast((fixture, point, normal, fraction) =>
            {
                if (!Accepts(fixture, layerMask, out var collider)) return -1;
                if (fraction < bestFraction)
                {
                    bestFraction = fraction;
                    best = new RaycastHit2D(collider, PhysicsUnits.ToWorld(point), PhysicsUnits.ToWorld(normal), fraction, fraction * length);
                }
                // Clip the ray here: only nearer hits are of interest now.
                return fraction;
            }, from, to);
        }
        return best;
    }

    /// <summary>A collider on a layer in <paramref name="layerMask"/> that contains the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        SyncTransforms();
        var p = PhysicsUnits.ToPhysics(point);
        var box = new AABB(p - new AVector2(1e-4f), p + new AVector2(1e-4f));
        Collider2D? found = null;
        foreach (var world in _worlds)
        {
            world.Solver.QueryAABB(fixture =>
            {
                if (!Accepts(fixture, layerMask, out var collider) || !fixture.TestPoint(ref p)) return true;
                found = collider;
                return false;
            }, ref box);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A collider on a layer in <paramref name="layerMask"/> that overlaps the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        Collider2D? found = null;
        QueryCircle(center, radius, layerMask, c => { found = c; return false; });
        return found;
    }

    /// <summary>Every collider on a layer in <paramref name="layerMask"/> that overlaps the circle.</summary>
    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider2D>();
        QueryCircle(center, radius, layerMask, c =>
        {
            if (!found.Contains(c)) found.Add(c);
            return true;
        });
        return found.ToArray();
    }

    private void QueryCircle(Vector2 center, float radius, int layerMask, Func<Collider2D, bool> report)
    {
        if (!(radius > 0)) return;
        SyncTransforms();
        var circle = new CircleShape(PhysicsUnits.ToPhysics(radius), 0);
        var at = new SolverTransform(PhysicsUnits.ToPhysics(center), 0f);
        var r = new AVector2(circle.Radius);
        var box = new AABB(at.p - r, at.p + r);
        var go = true;
        foreach (var world in _worlds)
        {
            world.Solver.QueryAABB(fixture =>
            {
                if (!Accepts(fixture, layerMask, out var collider)) return true;
                var xf = fixture.Body.GetTransform();
                for (var i = 0; i < fixture.Shape.ChildCount; i++)
                    if (Collision.TestOverlap(circle, 0, fixture.Shape, i, ref at, ref xf))
                        return go = report(collider);
                return true;
            }, ref box);
            if (!go) return;
        }
    }

    private bool Accepts(Fixture fixture, int layerMask, out Collider2D collider)
    {
        collider = (fixture.Tag as Collider2D)!;
        return collider != null && collider.IsAlive && fixture.Body.Enabled
            && (layerMask & (1 << LayerOf(collider.GameObject))) != 0
            && (QueriesHitTriggers || !fixture.IsSensor);
    }

    // ---- bodies and colliders (called by the components) ---------------------------------

    /// <summary>The simulation an object's body belongs to: its nearest <see cref="PhysicsRoot"/>'s, made on first use, or the default one.</summary>
    private PhysicsWorld WorldFor(GameObject go)
    {
        var root = go.GetComponentInParent<PhysicsRoot>();
        if (root != null)
        {
            if (root.Simulation == null)
            {
                root.Simulation = new PhysicsWorld(root, root.gravity);
                _worlds.Add(root.Simulation);
            }
            return root.Simulation;
        }
        if (_defaultWorld == null)
        {
            _defaultWorld = new PhysicsWorld(null, _gravity);
            _worlds.Add(_defaultWorld);
        }
        return _defaultWorld;
    }

    /// <summary>
    /// An object moved in the tree: the bodies at and below it that now sit under another
    /// physics root move into that root's simulation, so they meet what lives there.
    /// </summary>
    internal void Rehome(GameObject moved)
    {
        if (_bodies.Count == 0) return;
        foreach (var rb in moved.GetComponentsInChildren<Rigidbody2D>(includeInactive: true))
            if (rb.Body is { } body && body.World != WorldFor(rb.GameObject)) rb.MoveToSimulation();
        foreach (var c in moved.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            if (c.AttachedBody is not { Rigidbody: null } body || body.World == WorldFor(c.GameObject)) continue;
            Detach(c);
            if (c.IsActiveAndEnabled) Attach(c);
        }
    }

    internal PhysicsBody CreateBody(GameObject owner, Rigidbody2D? rigidbody, BodyType type)
    {
        var body = new PhysicsBody(WorldFor(owner), owner, rigidbody, type);
        _bodies.Add(body);
        return body;
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.IsRemoved) return;
        EndContacts(body);
        foreach (var c in body.Colliders)
        {
            c.Fixtures.Clear();
            c.AttachedBody = null;
        }
        body.Colliders.Clear();
        body.Remove();
        _bodies.Remove(body);
        if (body.Rigidbody == null) _staticBodies.Remove(body.Owner);
    }

    /// <summary>Ends the contacts of every collider on the body (it left the simulation).</summary>
    internal void EndContacts(PhysicsBody body)
    {
        foreach (var c in body.Colliders) _contacts.Close(c);
    }

    /// <summary>Hangs a collider's shapes on its body: the nearest rigidbody's, or its object's own static body.</summary>
    internal void Attach(Collider2D collider)
    {
        if (collider.AttachedBody != null || !collider.IsAlive) return;
        var rigidbody = collider.GameObject.GetComponentInParent<Rigidbody2D>();
        PhysicsBody body;
        if (rigidbody != null) body = rigidbody.EnsureBody();
        else if (!_staticBodies.TryGetValue(collider.GameObject, out body!))
        {
            body = CreateBody(collider.GameObject, null, BodyType.Static);
            _staticBodies.Add(collider.GameObject, body);
        }
        if (collider.Id == 0) collider.Id = _nextColliderId++;
        collider.AttachedBody = body;
        body.Colliders.Add(collider);
        BuildFixtures(collider, body);
        body.MassChanged();
        if (rigidbody == null) body.Enabled = true;
    }

    /// <summary>Takes a collider's shapes off its body and ends its contacts.</summary>
    internal void Detach(Collider2D collider)
    {
        var body = collider.AttachedBody;
        if (body == null) return;
        _contacts.Close(collider);
        RemoveFixtures(collider, body);
        body.Colliders.Remove(collider);
        collider.AttachedBody = null;
        if (body.Rigidbody == null && body.Colliders.Count == 0) RemoveBody(body);
        else body.MassChanged();
    }

    /// <summary>
    /// Rebuilds a collider's shapes after one of its shape settings changed. Its contacts stay
    /// open: if it still touches after the next step, that is a stay, not a new enter.
    /// </summary>
    internal void Rebuild(Collider2D collider)
    {
        var body = collider.AttachedBody;
        if (body == null) return;
        RemoveFixtures(collider, body);
        BuildFixtures(collider, body);
        body.MassChanged();
    }

    /// <summary>Moves to a new rigidbody's body the colliders below it that hung on another body.</summary>
    internal void AdoptColliders(Rigidbody2D rigidbody)
    {
        foreach (var c in rigidbody.GameObject.GetComponentsInChildren<Collider2D>())
        {
            if (c.AttachedBody == null || c.AttachedBody == rigidbody.Body) continue;
            if (c.GameObject.GetComponentInParent<Rigidbody2D>() != rigidbody) continue;
            Detach(c);
            Attach(c);
        }
    }

    internal void EndContacts(Collider2D collider) => _contacts.Close(collider);

    private void BuildFixtures(Collider2D collider, PhysicsBody body)
    {
        var toBody = collider.Transform.WorldMatrix * Matrix.Invert(body.PoseMatrix());
        _shapes.Clear();
        collider.BuildShapes(new ShapeFrame(toBody), _shapes);
        foreach (var shape in _shapes)
        {
            var f = body.Body.CreateFixture(shape);
            f.Tag = collider;
            f.IsSensor = collider.isTrigger;
            f.Friction = collider.friction;
            f.Restitution = collider.restitution;
            collider.Fixtures.Add(f);
        }
        _shapes.Clear();
        ApplyFilter(collider);
    }

    private static void RemoveFixtures(Collider2D collider, PhysicsBody body)
    {
        foreach (var f in collider.Fixtures)
            if (f.Body == body.Body) body.Body.Remove(f);
        collider.Fixtures.Clear();
    }

    internal void DropWorld(PhysicsRoot root)
    {
        var world = root.Simulation;
        if (world == null) return;
        root.Simulation = null;
        foreach (var body in _bodies.Where(b => b.World == world).ToArray())
        {
            // The bodies' components are going with the root; let them find their bodies gone.
            if (body.Rigidbody != null) body.Rigidbody.ForgetBody();
            RemoveBody(body);
        }
        _worlds.Remove(world);
    }

    // ---- the step ------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_worlds.Count == 0 && !_contacts.HasClosed) return;
        foreach (var body in _bodies)
        {
            foreach (var c in body.Colliders)
                if (c.AppliedLayer != c.GameObject.Layer) ApplyFilter(c);
            body.AwakeBeforeStep = false;
            if (!body.Enabled) continue;
            if (body.MovedByCode) body.PullFromTransform();
            body.Rigidbody?.BeforeStep(dt, body.World.Gravity);
            body.PreStepVelocity = body.Velocity;
            body.AwakeBeforeStep = body.Body.Awake;
        }

        foreach (var world in _worlds) world.Solver.Step(dt);

        foreach (var body in _bodies)
        {
            if (!body.Enabled || body.Body.BodyType == BodyType.Static) continue;
            // A body that fell asleep in this step still moved in it.
            if (body.AwakeBeforeStep || body.Body.Awake) body.PushToTransform();
            body.Rigidbody?.AfterStep();
        }

        _contacts.Gather(_worlds);
        _contacts.Deliver();
    }
}
