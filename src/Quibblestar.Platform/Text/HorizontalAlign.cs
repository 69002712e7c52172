namespace Quibblestar.Platform.Text;

/// <summary>Where each line sits across the layout rectangle.</summary>
public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
