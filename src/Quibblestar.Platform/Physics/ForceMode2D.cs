namespace Quibblestar.Platform.Physics;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode2D
{
    /// <summary>A force over the next fixed step (newtons; newton-metres for torque).</summary>
    Force,

    /// <summary>An instant change of momentum (newton-seconds).</summary>
    Impulse,
}
