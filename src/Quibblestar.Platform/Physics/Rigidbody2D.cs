using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// Makes its object a body of the 2D simulation. The settings below are kept by the component
/// until the body exists; the body is made when the component wakes in a world and removed when
/// it is destroyed; it takes part in the simulation only while the component is active and
/// enabled and <see cref="simulated"/> is set. The colliders on this object and on its children
/// (down to any child with a body of its own) are its shapes.
///
/// Positions are in world units, angles in degrees counter-clockwise, as on the transform.
/// After each fixed step a dynamic or kinematic body writes its pose into the transform; code
/// that moves the transform moves the body before the next step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private bool _useAutoMass;
    private float _gravityScale = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _fixedRotation;
    private bool _isBullet;
    private bool _simulated = true;
    private bool _live;

    // Kept until the body exists.
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _startAsleep;
    private Vector2 _pendingForce;
    private Vector2 _pendingImpulse;
    private float _pendingTorque;
    private float _pendingAngularImpulse;

    // A kinematic move asked for this step, and the velocities to restore once it is done.
    private Vector2? _moveTarget;
    private float? _moveRotationTarget;
    private bool _restoreVelocity;
    private Vector2 _savedVelocity;
    private float _savedAngularVelocity;

    internal PhysicsBody? Body { get; private set; }

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body == null) return;
            Body.Body.BodyType = ToSolver(value);
            Body.MassChanged();
            Body.Body.Awake = true;
        }
    }

    /// <summary>The body's mass in kilograms, used unless <see cref="useAutoMass"/> is set.</summary>
    public float mass
    {
        get => Body != null && _useAutoMass && _bodyType == RigidbodyType2D.Dynamic ? Body.Body.Mass : _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(mass), value, "Mass must be positive.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>
    /// Where the body's mass centres, in its own space (unset: the centre of its shapes). A
    /// centre low in a body makes it tip toward that side when it rocks on an edge, as a
    /// weighted toy rights itself.
    /// </summary>
    public Vector2 centerOfMass
    {
        get => _centerOfMass ?? (Body != null ? PhysicsUnits.ToWorld(Body.Body.LocalCenter) : Vector2.Zero);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(centerOfMass), value, "The centre of mass must be a finite point.");
            _centerOfMass = value;
            Body?.MassChanged();
        }
    }

    private Vector2? _centerOfMass;

    /// <summary>When set, the mass comes from the colliders' area and density instead of <see cref="mass"/>.</summary>
    public bool useAutoMass
    {
        get => _useAutoMass;
        set
        {
            if (_useAutoMass == value) return;
            _useAutoMass = value;
            Body?.MassChanged();
        }
    }

    /// <summary>How strongly the simulation's gravity pulls this body: 0 floats, 1 falls normally.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body != null) Body.Body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Drag that slows the body's movement, per second.</summary>
    public float linearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = value;
            if (Body != null) Body.Body.LinearDamping = value;
        }
    }

    /// <summary>Drag that slows the body's spin, per second.</summary>
    public float angularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = value;
            if (Body != null) Body.Body.AngularDamping = value;
        }
    }

    /// <summary>When set, contacts and torques never turn the body.</summary>
    public bool fixedRotation
    {
        get => _fixedRotation;
        set
        {
            if (_fixedRotation == value) return;
            _fixedRotation = value;
            if (Body == null) return;
            Body.Body.FixedRotation = value;
            // Turning free again, the body needs its inertia back, scaled to the mass asked for.
            Body.MassChanged();
        }
    }

    /// <summary>Continuous collision against other moving bodies, so a fast body cannot pass through a thin one.</summary>
    public bool isBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (Body != null) Body.Body.IsBullet = value;
        }
    }

    /// <summary>When cleared, the body and its colliders leave the simulation while the object stays active.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            UpdateEnabled();
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.Body.LinearVelocity = PhysicsUnits.ToPhysics(value);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => Body != null ? PhysicsUnits.ToDegrees(Body.Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null) Body.Body.AngularVelocity = PhysicsUnits.ToRadians(value);
        }
    }

    /// <summary>The body's world position; setting it teleports the body and its object.</summary>
    public Vector2 position
    {
        get => Body != null ? PhysicsUnits.ToWorld(Body.Body.Position) : PhysicsBody.PoseOf(Transform).Position;
        set
        {
            if (Body != null) Body.Teleport(value, null);
            else Transform.Position = new Vector3(value, Transform.Position.Z);
        }
    }

    /// <summary>The body's world rotation in degrees (not wrapped: a body that turned twice reads 720).</summary>
    public float rotation
    {
        get => Body != null ? PhysicsUnits.ToDegrees(Body.Body.Rotation) : PhysicsBody.PoseOf(Transform).Degrees;
        set
        {
            if (Body != null) Body.Teleport(null, value);
            else Transform.Rotation = value;
        }
    }

    /// <summary>The colliders whose shapes this body carries.</summary>
    public IReadOnlyList<Collider2D> AttachedColliders => (IReadOnlyList<Collider2D>?)Body?.Colliders ?? Array.Empty<Collider2D>();

    public bool IsAwake => Body != null ? Body.Body.Awake : !_startAsleep;

    public bool IsSleeping => !IsAwake;

    /// <summary>Puts the body to sleep: it stops until a force, a contact or code wakes it.</summary>
    public void Sleep()
    {
        if (Body != null) Body.Body.Awake = false;
        else _startAsleep = true;
    }

    public void WakeUp()
    {
        if (Body != null) Body.Body.Awake = true;
        else _startAsleep = false;
    }

    /// <summary>Pushes the body at its centre of mass, in world units (newtons, or newton-seconds for an impulse).</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null)
        {
            if (mode == ForceMode2D.Force) _pendingForce += force;
            else _pendingImpulse += force;
            return;
        }
        if (mode == ForceMode2D.Force) Body.Body.ApplyForce(PhysicsUnits.ToPhysics(force));
        else Body.Body.ApplyLinearImpulse(PhysicsUnits.ToPhysics(force));
    }

    /// <summary>An instant change of momentum at the centre of mass; the same as <see cref="AddForce"/> with <see cref="ForceMode2D.Impulse"/>.</summary>
    public void AddImpulse(Vector2 impulse) => AddForce(impulse, ForceMode2D.Impulse);

    /// <summary>Pushes the body at a world point, which also turns it unless the point is its centre of mass.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null) { AddForce(force, mode); return; }
        var f = PhysicsUnits.ToPhysics(force);
        var p = PhysicsUnits.ToPhysics(position);
        if (mode == ForceMode2D.Force) Body.Body.ApplyForce(ref f, ref p);
        else Body.Body.ApplyLinearImpulse(ref f, ref p);
    }

    /// <summary>Turns the body counter-clockwise (newton-metres, or an angular impulse).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null)
        {
            if (mode == ForceMode2D.Force) _pendingTorque += torque;
            else _pendingAngularImpulse += torque;
            return;
        }
        if (mode == ForceMode2D.Force) Body.Body.ApplyTorque(PhysicsUnits.TorqueToPhysics(torque));
        else Body.Body.ApplyAngularImpulse(PhysicsUnits.TorqueToPhysics(torque));
    }

    /// <summary>
    /// Moves the body to a world position during the next fixed step, travelling there at the
    /// speed that takes (so a kinematic body pushes what is in the way), then stopping. A static
    /// body, or one not made yet, is placed there at once.
    /// </summary>
    public void MovePosition(Vector2 target)
    {
        if (Body == null || _bodyType == RigidbodyType2D.Static) position = target;
        else _moveTarget = target;
    }

    /// <summary>Turns the body to a world rotation (degrees) during the next fixed step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(float degrees)
    {
        if (Body == null || _bodyType == RigidbodyType2D.Static) rotation = degrees;
        else _moveRotationTarget = degrees;
    }

    // ---- lifetime ------------------------------------------------------------------------

    protected override void Awake() => EnsureBody();

    protected override void OnEnable()
    {
        _live = true;
        UpdateEnabled();
    }

    protected override void OnDisable()
    {
        _live = false;
        UpdateEnabled();
    }

    protected override void OnDestroy()
    {
        if (Body == null) return;
        World.Physics.RemoveBody(Body);
        Body = null;
    }

    /// <summary>
    /// Puts the body into another simulation (its object moved under another physics root),
    /// keeping its motion and its colliders.
    /// </summary>
    internal void MoveToSimulation()
    {
        if (Body == null) return;
        var v = velocity;
        var w = angularVelocity;
        var colliders = Body.Colliders.ToList();
        foreach (var c in colliders) World.Physics.Detach(c);
        World.Physics.RemoveBody(Body);
        Body = null;
        EnsureBody();
        velocity = v;
        angularVelocity = w;
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled) World.Physics.Attach(c);
        UpdateEnabled();
    }

    /// <summary>Drops the reference to a body the physics system already removed (its simulation went away).</summary>
    internal void ForgetBody() => Body = null;

    /// <summary>Makes the body if it does not exist yet; a collider waking before this component asks for it early.</summary>
    internal PhysicsBody EnsureBody()
    {
        if (Body != null) return Body;
        var body = World.Physics.CreateBody(GameObject, this, ToSolver(_bodyType));
        Body = body;
        var b = body.Body;
        b.LinearDamping = _linearDamping;
        b.AngularDamping = _angularDamping;
        b.FixedRotation = _fixedRotation;
        b.IsBullet = _isBullet;
        b.IgnoreGravity = _gravityScale != 1f;
        b.LinearVelocity = PhysicsUnits.ToPhysics(_velocity);
        b.AngularVelocity = PhysicsUnits.ToRadians(_angularVelocity);
        body.MassChanged();
        if (_pendingForce != Vector2.Zero || _pendingImpulse != Vector2.Zero || _pendingTorque != 0 || _pendingAngularImpulse != 0)
        {
            AddForce(_pendingForce);
            AddForce(_pendingImpulse, ForceMode2D.Impulse);
            AddTorque(_pendingTorque);
            AddTorque(_pendingAngularImpulse, ForceMode2D.Impulse);
            _pendingForce = _pendingImpulse = Vector2.Zero;
            _pendingTorque = _pendingAngularImpulse = 0;
        }
        b.Awake = !_startAsleep;
        World.Physics.AdoptColliders(this);
        UpdateEnabled();
        return body;
    }

    private void UpdateEnabled()
    {
        if (Body == null) return;
        var on = _simulated && _live;
        if (Body.Enabled == on) return;
        Body.Enabled = on;
        if (!on) World.Physics.EndContacts(Body);
    }

    internal void ApplyMass()
    {
        if (Body == null || _bodyType != RigidbodyType2D.Dynamic) return;
        var b = Body.Body;
        if (_centerOfMass is { } centre) b.LocalCenter = PhysicsUnits.ToPhysics(centre);
        if (_useAutoMass) return;
        // The solver derives mass and inertia from the shapes; keep their shape of the inertia
        // and scale it to the mass asked for, so a body turns as its shapes suggest.
        var shapeMass = b.Mass;
        var shapeInertia = b.Inertia;
        b.Mass = _mass;
        if (shapeMass > 0 && shapeInertia > 0 && !_fixedRotation) b.Inertia = shapeInertia * _mass / shapeMass;
    }

    /// <summary>Before a step: scaled gravity and the velocity that carries out a move asked for.</summary>
    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var b = Body!.Body;
        if (_bodyType == RigidbodyType2D.Dynamic && _gravityScale != 1f && _gravityScale != 0f && b.Awake)
            b.ApplyForce(PhysicsUnits.ToPhysics(gravity * (_gravityScale * b.Mass)));
        if (_moveTarget == null && _moveRotationTarget == null) return;
        _savedVelocity = PhysicsUnits.ToWorld(b.LinearVelocity);
        _savedAngularVelocity = b.AngularVelocity;
        _restoreVelocity = true;
        if (_moveTarget is { } target)
            b.LinearVelocity = PhysicsUnits.ToPhysics((target - PhysicsUnits.ToWorld(b.Position)) / dt);
        if (_moveRotationTarget is { } degrees)
            b.AngularVelocity = (PhysicsUnits.ToRadians(degrees) - b.Rotation) / dt;
        _moveTarget = null;
        _moveRotationTarget = null;
        b.Awake = true;
    }

    /// <summary>After a step: a finished move stops where it arrived instead of drifting on.</summary>
    internal void AfterStep()
    {
        if (!_restoreVelocity) return;
        _restoreVelocity = false;
        var b = Body!.Body;
        b.LinearVelocity = PhysicsUnits.ToPhysics(_savedVelocity);
        b.AngularVelocity = _savedAngularVelocity;
    }

    private static BodyType ToSolver(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
