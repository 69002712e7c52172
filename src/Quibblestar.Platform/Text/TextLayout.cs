namespace Quibblestar.Platform.Text;

/// <summary>
/// Text shaped, wrapped and aligned in a rectangle. Coordinates are layout units from the
/// rectangle's top-left corner, y downwards. Needs no window or graphics device.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(
        TextLayoutOptions options, string text, IReadOnlyList<TextLine> lines, float fontSize,
        float contentHeight, float preferredWidth, float preferredHeight, bool fits)
    {
        Options = options;
        Text = text;
        Lines = lines;
        FontSize = fontSize;
        ContentHeight = contentHeight;
        PreferredWidth = preferredWidth;
        PreferredHeight = preferredHeight;
        Fits = fits;
    }

    /// <summary>The options this layout was made from.</summary>
    public TextLayoutOptions Options { get; }

    /// <summary>The text as drawn: tags removed, line endings as "\n".</summary>
    public string Text { get; }

    /// <summary>The lines kept, top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The font size used: <see cref="TextLayoutOptions.FontSize"/>, or the best-fit size.</summary>
    public float FontSize { get; }

    /// <summary>Width of the layout rectangle.</summary>
    public float Width => Options.Width;

    /// <summary>Height of the layout rectangle.</summary>
    public float Height => Options.Height;

    /// <summary>Height of the kept lines from the top of the first to the bottom of the last.</summary>
    public float ContentHeight { get; }

    /// <summary>Width of the widest line when nothing wraps, at <see cref="TextLayoutOptions.FontSize"/>.</summary>
    public float PreferredWidth { get; }

    /// <summary>
    /// Height of all lines at <see cref="TextLayoutOptions.FontSize"/>, wrapped at the rectangle width
    /// when wrapping is on (what a vertical content-size fitter should set), nothing truncated.
    /// </summary>
    public float PreferredHeight { get; }

    /// <summary>Whether every line fits the rectangle whole: nothing dropped, nothing past its edges.</summary>
    public bool Fits { get; }

    /// <summary>Lays out text with the given fonts.</summary>
    public static TextLayout Create(FontSet fonts, TextLayoutOptions options)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentNullException.ThrowIfNull(options);
        return new TextLayoutBuilder(fonts, options).Build();
    }
}
