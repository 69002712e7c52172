namespace Quibblestar.Platform.Physics;

/// <summary>Which callback a contact event becomes.</summary>
internal enum ContactKind
{
    Enter,
    Stay,
    Exit,
}
