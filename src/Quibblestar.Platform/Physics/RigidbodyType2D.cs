namespace Quibblestar.Platform.Physics;

/// <summary>How a body moves: pushed by forces and contacts, moved only by code, or never.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved by code (velocity, <see cref="Rigidbody2D.MovePosition"/>); pushes dynamic bodies and is never pushed.</summary>
    Kinematic,

    /// <summary>Does not move in the simulation; follows its object when code moves it.</summary>
    Static,
}
