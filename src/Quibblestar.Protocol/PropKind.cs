namespace Quibblestar.Protocol;

/// <summary>The value types that room properties and remote-call arguments may carry.</summary>
public enum PropKind : byte
{
    Null = 0,
    Int = 1,
    Long = 2,
    Float = 3,
    Double = 4,
    Bool = 5,
    String = 6,
    Vector3 = 7,
    Array = 8,
}
