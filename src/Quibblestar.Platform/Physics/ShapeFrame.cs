using Microsoft.Xna.Framework;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// Maps a collider's local coordinates (its object's space, scale included) into the frame of
/// the body it hangs on, in solver units. A collider on a child object gets the child's
/// offset, rotation and scale relative to the body's object baked into its shapes.
/// </summary>
internal readonly struct ShapeFrame
{
    private readonly Matrix _localToBody;

    public ShapeFrame(Matrix localToBody)
    {
        _localToBody = localToBody;
        RadiusScale = MathF.Max(new Vector2(localToBody.M11, localToBody.M12).Length(), new Vector2(localToBody.M21, localToBody.M22).Length());
    }

    /// <summary>The factor a radius grows by: the larger of the two axis scales, so a circle always covers its sprite.</summary>
    public float RadiusScale { get; }

    public AVector2 Map(Vector2 local) => PhysicsUnits.ToPhysics(Vector2.Transform(local, _localToBody));

    public float MapRadius(float radius) => PhysicsUnits.ToPhysics(radius * RadiusScale);
}
