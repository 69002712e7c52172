namespace Quibblestar.Platform.Text;

/// <summary>What happens to lines that do not fit the height of the layout rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Lines are kept and drawn past the rectangle.</summary>
    Overflow,

    /// <summary>Lines that would end below the rectangle are dropped.</summary>
    Truncate,
}
