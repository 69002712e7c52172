using Microsoft.Xna.Framework;
using Quibblestar.Platform.Rendering;

namespace Quibblestar.Platform.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>
/// Text drawn into the rectangle, shaped for every script the game shows (Latin, Devanagari,
/// Gujarati, Japanese) with font fallback; optional rich text (&lt;b&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB&gt;),
/// best fit between a smallest and largest size, a drop shadow and an outline.
/// </summary>
public sealed partial class Text : Graphic, ILayoutElement, ITextDisplay
{
    private string _text = "";


    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>The font family; the others follow it as fallbacks for scripts it lacks.</summary>
    public string font = "Inter";
    public int fontSize = 32;
    public FontStyle fontStyle = FontStyle.Bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public Color shadowColor = Color.Transparent;
    public Vector2 shadowOffset = new(0, -3);
    public Color outlineColor = Color.Transparent;
    public float outlineWidth;

    public Text() => raycastTarget = false;

    public void SetText(string value) => text = value;
}
