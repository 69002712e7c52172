namespace Quibblestar.Platform.Text;

/// <summary>
/// Everything that decides how text is laid out. Sizes are in layout units (canvas units for UI).
/// A record, so two equal option sets give the same layout and can share a cache entry.
/// </summary>
public sealed record TextLayoutOptions
{
    /// <summary>The text, with markup if <see cref="RichText"/> is set.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>Whether &lt;b&gt;, &lt;size&gt; and &lt;color&gt; tags are read (otherwise shown as typed).</summary>
    public bool RichText { get; init; } = true;

    /// <summary>The family asked for, e.g. "Inter"; unknown or empty uses the set's first family.</summary>
    public string FontFamily { get; init; } = string.Empty;

    /// <summary>Font size in layout units; the size that &lt;size&gt; tags are relative to under best fit.</summary>
    public float FontSize { get; init; } = 14;

    /// <summary>Bold for the whole text (tags can only add bold).</summary>
    public bool Bold { get; init; }

    /// <summary>Multiplier on the distance from one line to the next.</summary>
    public float LineSpacing { get; init; } = 1;

    public HorizontalAlign HorizontalAlign { get; init; } = HorizontalAlign.Left;

    public VerticalAlign VerticalAlign { get; init; } = VerticalAlign.Top;

    /// <summary>Rectangle width; zero or less means no limit (nothing wraps).</summary>
    public float Width { get; init; }

    /// <summary>Rectangle height; zero or less means no limit (nothing is truncated).</summary>
    public float Height { get; init; }

    /// <summary>Whether lines wrap at the rectangle width. Off: only "\n" starts a new line.</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>What happens to lines below the rectangle.</summary>
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;

    /// <summary>
    /// Choose the largest whole size in [<see cref="MinSize"/>, <see cref="MaxSize"/>] at which the
    /// text fits the rectangle, instead of <see cref="FontSize"/>.
    /// </summary>
    public bool BestFit { get; init; }

    public float MinSize { get; init; } = 10;

    public float MaxSize { get; init; } = 40;
}
