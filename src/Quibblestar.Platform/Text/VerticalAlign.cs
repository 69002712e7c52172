namespace Quibblestar.Platform.Text;

/// <summary>Where the block of lines sits within the height of the layout rectangle.</summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
