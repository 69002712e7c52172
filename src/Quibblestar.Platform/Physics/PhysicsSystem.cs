using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Physics;

/// <summary>The world's 2D physics: stepped once per fixed step by the world.</summary>
public sealed class PhysicsSystem
{
    private readonly World _world;

    internal PhysicsSystem(World world) => _world = world;

    internal void Step(float dt)
    {
        _ = _world;
        _ = dt;
    }
}
