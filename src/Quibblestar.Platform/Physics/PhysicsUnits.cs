using Microsoft.Xna.Framework;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibblestar.Platform.Physics;

/// <summary>
/// The one place where world units meet the solver's metres. The game's world units are
/// metres (the camera shows 10 of them from bottom to top), so the factor is 1; every value
/// that crosses into or out of the solver still goes through here, so a different scale
/// would be a change of this file alone.
/// </summary>
internal static class PhysicsUnits
{
    /// <summary>Solver metres per world unit.</summary>
    public const float MetresPerUnit = 1f;

    public static float ToPhysics(float length) => length * MetresPerUnit;

    public static float ToWorld(float metres) => metres / MetresPerUnit;

    public static AVector2 ToPhysics(Vector2 v) => new(v.X * MetresPerUnit, v.Y * MetresPerUnit);

    public static Vector2 ToWorld(AVector2 v) => new(v.X / MetresPerUnit, v.Y / MetresPerUnit);

    /// <summary>Torque and angular impulse carry length squared (force times lever arm, mass times area).</summary>
    public static float TorqueToPhysics(float torque) => torque * MetresPerUnit * MetresPerUnit;

    public static float ToRadians(float degrees) => MathHelper.ToRadians(degrees);

    public static float ToDegrees(float radians) => MathHelper.ToDegrees(radians);
}
