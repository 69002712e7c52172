using Microsoft.Xna.Framework;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Quibblestar.Platform.Physics;

/// <summary>One solver world: the default one of a physics system, or one per <see cref="PhysicsRoot"/>.</summary>
internal sealed class PhysicsWorld
{
    public PhysicsWorld(PhysicsRoot? root, Vector2 gravity)
    {
        Root = root;
        Solver = new AetherWorld(PhysicsUnits.ToPhysics(gravity));
    }

    public PhysicsRoot? Root { get; }

    public AetherWorld Solver { get; }

    public Vector2 Gravity
    {
        get => PhysicsUnits.ToWorld(Solver.Gravity);
        set => Solver.Gravity = PhysicsUnits.ToPhysics(value);
    }
}
