using Microsoft.Xna.Framework;
using Quibblestar.Platform.Rendering;
using Quibblestar.Platform.Text;
using SkiaSharp;

namespace Quibblestar.Platform.UI;

public sealed partial class Text
{
    private TextLayoutOptions? _layoutOptions;
    private TextLayout? _layout;
    private TextLayout? _unbounded;
    private readonly List<(TextCacheKey Key, TextPicture Picture)> _pictures = new();
    private TextPicture? _current;
    private TextCacheKey? _renderedKey;

    /// <summary>
    /// Pictures a text keeps of its latest renderings. A change of language and back, or a value
    /// that comes round again, shows a picture already made and already uploaded instead of
    /// shaping, rasterising and uploading it once more; one for each of the game's languages.
    /// </summary>
    public const int KeptPictures = 4;

    /// <summary>Makes the next draw or measurement lay the text out again (after a change made in code).</summary>
    public void Invalidate()
    {
        _layoutOptions = null;
        _layout = null;
        _unbounded = null;
    }

    /// <summary>The font size actually used (the best-fit size when best fit is on).</summary>
    public float UsedFontSize => CurrentLayout().FontSize;

    /// <summary>The current layout (shaped lines, sizes); measuring needs no window.</summary>
    public TextLayout CurrentLayout()
    {
        var options = Options(RectTransform.Size);
        if (_layout == null || _layoutOptions != options)
        {
            _layoutOptions = options;
            _layout = TextLayout.Create(World.Fonts, options);
        }
        return _layout;
    }

    private TextLayoutOptions Options(Vector2 size) => new()
    {
        Text = _text,
        RichText = richText,
        FontFamily = font,
        FontSize = fontSize,
        Bold = fontStyle == FontStyle.Bold,
        LineSpacing = lineSpacing,
        HorizontalAlign = ((int)alignment % 3) switch { 0 => HorizontalAlign.Left, 1 => HorizontalAlign.Center, _ => HorizontalAlign.Right },
        VerticalAlign = ((int)alignment / 3) switch { 0 => VerticalAlign.Top, 1 => VerticalAlign.Middle, _ => VerticalAlign.Bottom },
        Width = size.X,
        Height = size.Y,
        Wrap = horizontalOverflow == HorizontalWrapMode.Wrap,
        Overflow = verticalOverflow == VerticalWrapMode.Truncate ? TextOverflow.Truncate : TextOverflow.Overflow,
        BestFit = resizeTextForBestFit,
        MinSize = resizeTextMinSize,
        MaxSize = resizeTextMaxSize,
    };

    private TextLayout Unbounded()
    {
        var o = Options(new Vector2(0, 0)) with { BestFit = false };
        if (_unbounded == null || _unbounded.Options != o) _unbounded = TextLayout.Create(World.Fonts, o);
        return _unbounded;
    }

    /// <summary>The caret's box before a UTF-16 index of the shown text, in local coordinates (y up).</summary>
    public RectangleF? GetCaretRect(int index)
    {
        var layout = CurrentLayout();
        if (layout.Lines.Count == 0) return null;
        var rect = RectTransform.Rect;
        var line = layout.Lines[^1];
        foreach (var l in layout.Lines)
            if (index <= l.TextStart + l.TextLength) { line = l; break; }
        var x = index >= line.TextStart + line.TextLength ? line.X + line.Width : line.X;
        foreach (var run in line.Runs)
        {
            if (index < run.TextStart || index >= run.TextStart + run.TextLength) continue;
            var start = run.Positions.Length > 0 ? run.Positions[0].X : line.X;
            // Clusters inside a run are taken as evenly wide: close enough for a caret.
            x = start + run.Width * (index - run.TextStart) / Math.Max(1, run.TextLength);
            break;
        }
        var top = rect.YMax - line.Top;
        return new RectangleF(rect.X + x, top - line.Height, 0, line.Height);
    }

    public float MinWidth => 0;
    public float PreferredWidth => string.IsNullOrEmpty(_text) ? 0 : MathF.Ceiling(Unbounded().PreferredWidth);
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => string.IsNullOrEmpty(_text) ? 0 : MathF.Ceiling(CurrentLayout().PreferredHeight);
    public float FlexibleHeight => -1;

    private static SKColor Sk(Color c) => new(c.R, c.G, c.B, c.A);

    public override void Draw(DrawContext context, float alpha)
    {
        if (string.IsNullOrEmpty(_text) || alpha <= 0 || color.A == 0) return;
        var rect = RectTransform.Rect;
        var layout = CurrentLayout();
        // Render at the canvas's pixel density; scale changes below the canvas (a press, a pop)
        // stretch the picture instead of rendering it again every frame.
        var canvas = GetComponentInParent<Canvas>();
        var unitScale = canvas != null ? canvas.Transform.LossyScale.X : Transform.LossyScale.X;
        var scale = MathF.Round(context.PixelsPerWorldUnit * unitScale * 20f) / 20f;
        if (scale <= 0) return;
        var render = new TextRenderOptions
        {
            Scale = scale,
            Color = Sk(new Color(color.R, color.G, color.B, (byte)255)),
            Shadow = shadowColor.A > 0 ? new TextShadow(shadowOffset.X, -shadowOffset.Y, Sk(shadowColor), 1.5f) : null,
            Outline = outlineColor.A > 0 && outlineWidth > 0 ? new TextOutline(outlineWidth, Sk(outlineColor)) : null,
        };
        var key = new TextCacheKey(layout.Options, render);
        if (_current == null || _renderedKey != key)
        {
            _current = PictureFor(key, layout, render);
            _renderedKey = key;
        }
        var picture = _current;
        var bmp = picture.Bitmap;
        if (bmp.Width <= 1 && bmp.Height <= 1) return;
        var w = bmp.Width / scale;
        var h = bmp.Height / scale;
        var left = rect.X - picture.Offset.X / scale;
        var top = rect.YMax + picture.Offset.Y / scale;
        var tint = Color.White * (alpha * color.A / 255f);
        context.Quad(picture, Transform.WorldMatrix, new RectangleF(left, top - h, w, h), new Rectangle(0, 0, bmp.Width, bmp.Height), tint);
    }

    /// <summary>The kept picture for <paramref name="key"/>, or a new one, kept in place of the least recently shown.</summary>
    private TextPicture PictureFor(TextCacheKey key, TextLayout layout, TextRenderOptions render)
    {
        for (var i = 0; i < _pictures.Count; i++)
        {
            if (_pictures[i].Key != key) continue;
            var kept = _pictures[i];
            _pictures.RemoveAt(i);
            _pictures.Insert(0, kept);
            return kept.Picture;
        }
        var rendered = TextRasterizer.Render(layout, render);
        var picture = new TextPicture(rendered);
        _pictures.Insert(0, (key, picture));
        if (_pictures.Count > KeptPictures)
        {
            _pictures[^1].Picture.Release();
            _pictures.RemoveAt(_pictures.Count - 1);
        }
        return picture;
    }

    /// <summary>Renderings kept (for tests).</summary>
    internal int KeptPictureCount => _pictures.Count;

    /// <summary>One rendering of the text: its pixels never change; a new look is a new picture.</summary>
    private sealed class TextPicture : IBitmapSource
    {
        private static readonly SKBitmap Empty = new(1, 1);
        private RenderedText? _rendered;

        public TextPicture(RenderedText rendered)
        {
            _rendered = rendered;
            Offset = rendered.RectOffset;
        }

        public SKBitmap Bitmap => _rendered?.Bitmap ?? Empty;
        public int Version { get; private set; }
        public SKPointI Offset { get; }
        public bool Released => _rendered == null;

        /// <summary>Frees the pixels; the renderer frees the picture's texture when it next tidies up.</summary>
        public void Release()
        {
            if (_rendered == null) return;
            _rendered.Dispose();
            _rendered = null;
            Version++;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (_, picture) in _pictures) picture.Release();
        _pictures.Clear();
        _current = null;
        _renderedKey = null;
    }
}
