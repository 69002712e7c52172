using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// Marks a game root that simulates on its own: every body under this object shares one
/// simulation, made when the first of them needs it and dropped with this component. Bodies
/// with no such ancestor share the physics system's default simulation.
/// </summary>
public sealed class PhysicsRoot : Component
{
    private Vector2 _gravity = PhysicsSystem.DefaultGravity;

    /// <summary>Gravity of this root's simulation, in world units per second squared.</summary>
    public Vector2 gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (Simulation != null) Simulation.Gravity = value;
        }
    }

    internal PhysicsWorld? Simulation { get; set; }

    protected override void OnDestroy() => World.Physics.DropWorld(this);
}
