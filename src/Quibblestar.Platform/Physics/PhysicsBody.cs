using Microsoft.Xna.Framework;
using nkast.Aether.Physics2D.Dynamics;
using Quibblestar.Platform.Engine;
using Transform = Quibblestar.Platform.Engine.Transform;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// One solver body and the object whose pose it shares: the body of a <see cref="Rigidbody2D"/>,
/// or the static body that colliders without one hang on. It keeps the pose in step both ways
/// without feedback: code moving the object (or an ancestor) marks the body to be moved before
/// the next step, and the body writing its pose back after the step is not counted as such a move.
/// </summary>
internal sealed class PhysicsBody
{
    private bool _writing;

    public PhysicsBody(PhysicsWorld world, GameObject owner, Rigidbody2D? rigidbody, BodyType type)
    {
        World = world;
        Owner = owner;
        Rigidbody = rigidbody;
        var (position, degrees) = PoseOf(owner.Transform);
        Body = world.Solver.CreateBody(PhysicsUnits.ToPhysics(position), PhysicsUnits.ToRadians(degrees), type);
        Body.Tag = this;
        Body.Enabled = false;
        owner.Transform.Changed += OnTransformChanged;
    }

    public PhysicsWorld World { get; }

    public GameObject Owner { get; }

    /// <summary>The component that owns this body; null for the static body of colliders with none.</summary>
    public Rigidbody2D? Rigidbody { get; }

    public Body Body { get; }

    public readonly List<Collider2D> Colliders = new();

    /// <summary>Set when code moved the object since the last step; cleared when the body takes the new pose.</summary>
    public bool MovedByCode { get; private set; }

    /// <summary>Linear velocity just before the current step, in world units; contacts begun in the step report it.</summary>
    public Vector2 PreStepVelocity { get; set; }

    /// <summary>Whether the body was awake going into the current step.</summary>
    public bool AwakeBeforeStep { get; set; }

    public bool IsRemoved { get; private set; }

    public bool Enabled
    {
        get => Body.Enabled;
        set { if (Body.Enabled != value) Body.Enabled = value; }
    }

    public Vector2 Velocity => PhysicsUnits.ToWorld(Body.LinearVelocity);

    /// <summary>
    /// The world pose the body shares with <paramref name="t"/>. The angle is the parent's world
    /// rotation plus the local one, the same sum the transform's rotation setter undoes, so a
    /// pose written back reads back unchanged even under a mirrored scale.
    /// </summary>
    public static (Vector2 Position, float Degrees) PoseOf(Transform t)
    {
        var p = t.Position;
        return (new Vector2(p.X, p.Y), (t.Parent?.Rotation ?? 0f) + t.LocalRotation);
    }

    /// <summary>The owner's pose as a matrix (rotation and translation, no scale), in world units.</summary>
    public Matrix PoseMatrix()
    {
        var (position, degrees) = PoseOf(Owner.Transform);
        return Matrix.CreateRotationZ(MathHelper.ToRadians(degrees)) * Matrix.CreateTranslation(position.X, position.Y, 0);
    }

    private void OnTransformChanged()
    {
        if (!_writing) MovedByCode = true;
    }

    /// <summary>Moves the body to its object's pose (before a step, after code moved the object).</summary>
    public void PullFromTransform()
    {
        MovedByCode = false;
        var (position, degrees) = PoseOf(Owner.Transform);
        // The transform reports angles in (-180, 180]; keep the body's turn count so its
        // rotation does not jump by whole turns.
        var current = PhysicsUnits.ToDegrees(Body.Rotation);
        degrees += 360f * MathF.Round((current - degrees) / 360f);
        Body.SetTransform(PhysicsUnits.ToPhysics(position), PhysicsUnits.ToRadians(degrees));
        if (Body.BodyType == BodyType.Static) WakeTouching();
        else Body.Awake = true;
    }

    /// <summary>Writes the body's pose into its object (after a step), without marking it as moved by code.</summary>
    public void PushToTransform()
    {
        var t = Owner.Transform;
        var p = PhysicsUnits.ToWorld(Body.Position);
        _writing = true;
        try
        {
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            t.Rotation = PhysicsUnits.ToDegrees(Body.Rotation);
        }
        finally { _writing = false; }
    }

    /// <summary>Puts the body and its object at a new pose at once (a teleport, not a move through the world).</summary>
    public void Teleport(Vector2? position, float? degrees)
    {
        var p = position.HasValue ? PhysicsUnits.ToPhysics(position.Value) : Body.Position;
        var a = degrees.HasValue ? PhysicsUnits.ToRadians(degrees.Value) : Body.Rotation;
        Body.SetTransform(p, a);
        if (Body.BodyType == BodyType.Static) WakeTouching();
        else Body.Awake = true;
        PushToTransform();
        MovedByCode = false;
    }

    /// <summary>A static body that moved must wake what rests on it, or sleeping bodies would hang in the air.</summary>
    private void WakeTouching()
    {
        for (var e = Body.ContactList; e != null; e = e.Next)
            if (e.Other != null) e.Other.Awake = true;
    }

    /// <summary>Recomputes mass after the shapes changed; a rigidbody's own mass setting wins over the shapes' density.</summary>
    public void MassChanged()
    {
        if (Body.BodyType != BodyType.Dynamic) return;
        Body.ResetMassData();
        Rigidbody?.ApplyMass();
    }

    public void Remove()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        Owner.Transform.Changed -= OnTransformChanged;
        World.Solver.Remove(Body);
    }
}
