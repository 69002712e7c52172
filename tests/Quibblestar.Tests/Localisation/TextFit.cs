using System.Globalization;
using System.Xml.Linq;
using Microsoft.Xna.Framework;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Text;
using Quibblestar.Platform.UI;
using SkiaSharp;
using RectangleF = Quibblestar.Platform.UI.RectangleF;

namespace Quibblestar.Tests.Localisation;

/// <summary>One text that does not fit: where, in which language, what it said and by how many canvas units.</summary>
public sealed record FitFault(string Screen, string Path, string Language, string Text, string Problem, float Units)
{
    public override string ToString()
        => $"{Screen} | {Path} | {Language} | \"{Text.Replace("\n", "\\n")}\" | {Problem} by {Units.ToString("0.0", CultureInfo.InvariantCulture)}";
}

/// <summary>
/// Measures every shown text of a screen with the text engine, as laid out after best fit:
/// <list type="bullet">
/// <item>the layout fits its box (every line whole, no word split, nothing past the bottom);</item>
/// <item>no glyph's ink leaves the box;</item>
/// <item>the box lies inside the panel or button it is written on (its nearest ancestor with a picture);</item>
/// <item>no picture or text drawn after it on the same screen covers its ink;</item>
/// <item>while ads are on, its ink stays out of the banner's strip at the bottom of the window.</item>
/// </list>
/// A text set by the game's code is measured with every table text that can go there: the
/// shown text is traced back to its id (the text's <see cref="LocaleText"/>, or the English table),
/// and an id of a family (the alert messages, the game names, the hints...) stands for all of them.
/// </summary>
public sealed class TextFit
{
    // Rounding slack in canvas units: a glyph whose ink grazes its box by less is not a fault.
    private const float Slack = 0.75f;

    // The text is drawn whole, past its box if need be (nothing clips at the box): a glyph whose ink
    // pokes out by less than this (a matra's tip, an accent above the line) is not cut, and what it
    // may touch is checked with the ink itself.
    private const float InkSlack = 2f;

    // Below this alpha a picture drawn over a text is a tint the text shows through.
    private const float Opaque = 0.8f;

    /// <summary>The banner strip's height (the ad banner's template), at the bottom of the window while ads are on.</summary>
    public const float BannerHeight = 60;

    /// <summary>Texts the game puts into the same element: each stands for all the others.</summary>
    public static readonly string[][] Families =
    {
        new[] { "coming_soon", "not_enough_coins_room", "invalid_room_code", "admin_cancelled", "already_played", "already_started",
                "share_link_problem", "not_enough_coins_join", "opponent_not_enough_coins", "not_enough_coins_again", "disconnected", "opponent_left_early",
                "finish_match_first", "restore_done", "restore_nothing", "shop_purchased_item", "shop_purchase_failed", "shop_store_not_ready" },
        Enumerable.Range(1, 5).Select(TextIds.GameName).ToArray(),
        new[] { "hint_race", "hint_flip", "hint_shooter", "hint_pirate", "hint_flip_throw" },
        new[] { "waiting_opponent", "creating_game", "joining_game" },
        new[] { "invite_copied", "clipboard_failed", "link_copied" },
        new[] { "you_win", "you_lose", "opponent_left" },
        new[] { "you_won", "you_lost" },
        Enumerable.Range(1, 5).Select(TextIds.LetsPlay).Append(TextIds.CantPlayNow).Concat(TextIds.BotRefusals).ToArray(),
        new[] { "leave_match_question", "quit_match_question", "quit_question" },
        new[] { "leave", "quit", "no_quit" },
        new[] { "stake_lost", "you_lose_coins", "coins_stay_saved" },
        TextIds.ChatMessages.ToArray(),
    };

    /// <summary>The widest values the game fills placeholders with.</summary>
    public static readonly Dictionary<string, string> Placeholders = new()
    {
        ["{coins}"] = "25000",
        ["{level}"] = "10",
        ["{count}"] = "10",
        ["{name}"] = "Aashirwad Mehta", // a 16-character name, the name field's limit
        ["{url}"] = "https://quibblestar.link/aB3dE5gH",
    };

    /// <summary>Placeholders the game fills with one of a family's texts: the widest of them, in the language shown.</summary>
    public static readonly Dictionary<string, string[]> PlaceholderTexts = new()
    {
        ["{item}"] = new[] { "iap_coins_1000", "iap_coins_5000", "iap_coins_12000", "iap_coins_30000", "iap_removeads" },
    };

    private readonly World _world;
    private readonly Dictionary<string, string> _englishByText;
    private readonly Dictionary<string, string[]> _family = new();

    public TextFit(World world)
    {
        _world = world;
        var english = Table(world.Resources, "EN");
        _englishByText = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (id, text) in english)
            _englishByText.TryAdd(text, id);
        foreach (var f in Families)
            foreach (var id in f) _family[id] = f;
    }

    /// <summary>The table of language code <paramref name="code"/>: id → text, first entry of an id wins.</summary>
    public static List<(string Id, string Text)> Table(ResourceLoader resources, string code)
    {
        var path = Path.Combine(resources.Root, "Locales", "strings-" + code + ".xml");
        return XDocument.Load(path).Descendants("string")
            .Select(e => ((string)e.Attribute("name")!, e.Value))
            .Where(p => p.Value.Length > 0)
            .ToList();
    }

    /// <summary>Checks every shown text under <paramref name="screenRoot"/> (drawn over by nothing outside it but the banner).</summary>
    public List<FitFault> Measure(string screen, GameObject screenRoot, string language, bool adsOn)
    {
        var faults = new List<FitFault>();
        var canvas = screenRoot.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException(screenRoot.Path + " is on no canvas");
        var root = canvas.GetComponent<RectTransform>()!;
        var toCanvas = Matrix.Invert(canvas.Transform.WorldMatrix);
        var canvasRect = root.Rect;
        var banner = new RectangleF(canvasRect.X, canvasRect.Y, canvasRect.Width, BannerHeight);
        var onAdLayer = canvas.GameObject.Name == "AdLayer";

        var drawn = new List<Drawn>();
        Collect(screenRoot.Transform, 1f, null, drawn, toCanvas);

        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i].Graphic is not Text text || text.text.Length == 0 || drawn[i].Alpha <= 0.01f || text.color.A == 0) continue;
            var path = RelativePath(screenRoot, text.GameObject);
            foreach (var candidate in Candidates(text))
            {
                var shown = text.text;
                text.text = candidate;
                try
                {
                    CheckOne(screen, path, language, text, drawn, i, canvasRect, adsOn && !onAdLayer ? banner : null, toCanvas, faults);
                }
                finally { text.text = shown; }
            }
        }
        return faults;
    }

    private void CheckOne(string screen, string path, string language, Text text, List<Drawn> drawn, int index, RectangleF canvasRect,
        RectangleF? banner, Matrix toCanvas, List<FitFault> faults)
    {
        var shown = text.text;
        if (shown.Length == 0) return;
        void Fault(string problem, float units) => faults.Add(new FitFault(screen, path, language, shown, problem, units));

        var layout = text.CurrentLayout();
        var box = text.RectTransform.Rect;
        if (!layout.Fits)
        {
            // The same text with nothing truncated, to say how far it runs.
            var whole = TextLayout.Create(_world.Fonts, layout.Options with { Overflow = TextOverflow.Overflow });
            var wide = whole.Lines.Count == 0 ? 0 : whole.Lines.Max(l => l.Width) - box.Width;
            var tall = whole.ContentHeight - box.Height;
            if (wide > 0.01f) Fault($"overflows its width at size {layout.FontSize:0}", wide);
            if (tall > 0.01f) Fault($"overflows its height at size {layout.FontSize:0}", tall);
            if (wide <= 0.01f && tall <= 0.01f) Fault($"splits a word at size {layout.FontSize:0}", whole.Lines.Count);
        }

        // Ink in layout units: x from the box's left, y down from its top.
        var ink = Ink(layout);
        if (ink.IsEmpty) return;
        var over = Math.Max(Math.Max(-ink.Left, ink.Right - box.Width), Math.Max(-ink.Top, ink.Bottom - box.Height));
        if (over > InkSlack) Fault("has a glyph cut by its box", over);

        // Positions on the canvas, for what lies around the text.
        var inkRect = ToCanvas(text.Transform, toCanvas, new RectangleF(box.X + ink.Left, box.YMax - ink.Bottom, ink.Width, ink.Height));
        var boxRect = ToCanvas(text.Transform, toCanvas, box);
        // A carousel's cards scrolled out of the window or out of a viewport are cut on purpose.
        if (drawn[index].Clip is { } clip && !Inside(boxRect, clip, Slack)) return;
        if (drawn[index].Scrolled && !Inside(boxRect, canvasRect, Slack)) return;
        if (!Inside(inkRect, canvasRect, Slack)) Fault("leaves the window", Outside(inkRect, canvasRect));
        if (drawn[index].Panel is { } panel && !Inside(inkRect, panel.Rect, Slack))
            Fault("leaves its panel " + panel.Name, Outside(inkRect, panel.Rect));
        var window = canvasRect.Width * canvasRect.Height;
        // Tints, glows and dims let what is under them show; a backdrop over the whole window is a
        // popup's, which hides the screen under it on purpose; so does a panel that covers the text whole.
        bool Covers(Drawn above) => above.Alpha * above.Graphic.color.A / 255f >= Opaque && above.Rect.Width * above.Rect.Height < window * 0.9f;
        if (drawn.Skip(index + 1).Any(d => Covers(d) && d.Graphic is Image && Inside(inkRect, d.Rect, 0))) return;
        for (var j = index + 1; j < drawn.Count; j++)
        {
            var above = drawn[j];
            if (!Covers(above)) continue;
            var r = above.Rect;
            if (above.Graphic is Text aboveText)
            {
                if (aboveText.text.Length == 0) continue;
                var aboveInk = Ink(aboveText.CurrentLayout());
                if (aboveInk.IsEmpty) continue;
                var ab = aboveText.RectTransform.Rect;
                r = ToCanvas(aboveText.Transform, toCanvas, new RectangleF(ab.X + aboveInk.Left, ab.YMax - aboveInk.Bottom, aboveInk.Width, aboveInk.Height));
            }
            var o = Overlap(inkRect, r);
            if (o > Slack && above.Graphic is Image picture && !InkUnder(picture, r, inkRect)) continue;
            // A text wholly under an opaque panel is hidden by it (a popup over the HUD); one
            // partly under another element is a text that runs into it.
            if (o > Slack && !Inside(inkRect, r, 0))
                Fault((above.Graphic is Text ? "is written over by " : "runs under ") + above.Path, o);
        }
        if (banner is { } b && Overlap(inkRect, b) > Slack) Fault("runs under the ad banner", Overlap(inkRect, b));
    }

    // The table texts the game can show in this element, in the current language.
    private IEnumerable<string> Candidates(Text text)
    {
        var id = text.GetComponent<LocaleText>()?.txtID;
        var multiLine = text.GetComponent<LocaleText_NextLines>();
        if (string.IsNullOrEmpty(id)) id = multiLine?.txtID;
        if (string.IsNullOrEmpty(id)) id = IdOf(text.text);
        if (string.IsNullOrEmpty(id))
        {
            yield return text.text;
            yield break;
        }
        var ids = _family.TryGetValue(id, out var f) ? f : new[] { id };
        var manager = LocaleManager.Instance;
        foreach (var each in ids)
        {
            var value = manager.GetTextFromID(each);
            if (value.Length == 0) value = text.text; // the shown text stays when the table lacks it
            if (value == "@") continue;
            if (multiLine != null) value = value.Replace("+", "\n");
            foreach (var (key, fill) in Placeholders) value = value.Replace(key, fill);
            foreach (var (key, fills) in PlaceholderTexts)
                if (value.Contains(key, StringComparison.Ordinal))
                    value = value.Replace(key, fills.Select(manager.GetTextFromID).MaxBy(t => t.Length) ?? key);
            yield return value;
        }
    }

    // The id of an English table text shown as it stands, or of one with its placeholder filled.
    private string? IdOf(string shown)
    {
        if (_englishByText.TryGetValue(shown, out var id)) return id;
        foreach (var (text, each) in _englishByText)
        {
            var brace = text.IndexOf('{');
            if (brace < 0) continue;
            var close = text.IndexOf('}', brace);
            if (close < 0) continue;
            var head = text[..brace];
            var tail = text[(close + 1)..];
            if (shown.Length > head.Length + tail.Length && shown.StartsWith(head, StringComparison.Ordinal) && shown.EndsWith(tail, StringComparison.Ordinal)
                && (head.Length + tail.Length) > 3)
                return each;
        }
        return null;
    }

    /// <summary>The tight ink bounds of a layout's glyphs, in layout units (y down from the box's top).</summary>
    public static SKRect Ink(TextLayout layout)
    {
        var ink = SKRect.Empty;
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs)
            {
                using var font = new SKFont(run.Face.Typeface, run.Size) { Embolden = run.SynthesiseBold, Subpixel = true, Hinting = SKFontHinting.None };
                var glyphs = run.Glyphs.ToArray();
                var widths = new float[glyphs.Length];
                var bounds = new SKRect[glyphs.Length];
                font.GetGlyphWidths(glyphs, widths, bounds, null);
                for (var i = 0; i < glyphs.Length; i++)
                {
                    if (bounds[i].IsEmpty) continue;
                    var g = bounds[i];
                    g.Offset(run.Positions[i]);
                    if (run.SynthesiseBold) g.Inflate(run.Size / 16, run.Size / 16);
                    ink = ink.IsEmpty ? g : SKRect.Union(ink, g);
                }
            }
        return ink;
    }

    private sealed record Drawn(Graphic Graphic, float Alpha, RectangleF Rect, RectangleF? Clip, bool Scrolled, (string Name, RectangleF Rect)? Panel)
    {
        public string Path => Graphic.Transform.Parent is { } p ? p.Name + "/" + Graphic.GameObject.Name : Graphic.GameObject.Name;
    }

    private static bool IsCaret(Transform t, Image image)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<InputField>() is { } field) return field.Caret == image;
        return false;
    }

    // Depth first in drawing order, with inherited alpha, the viewport clipping each graphic and
    // the nearest panel (an ancestor that draws a picture) each text is written on.
    private static void Collect(Transform t, float alpha, RectangleF? clip, List<Drawn> into, Matrix toCanvas, (string, RectangleF)? panel = null, bool scrolled = false)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        // Confetti and flying coins pass over everything for a moment, by design: no layout.
        if (go.GetComponent<Quibblestar.Games.MatchEndCue>() != null || go.GetComponent<Effects.CoinBurst>() != null || go.GetComponent<Effects.CoinFlight>() != null) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.alpha;
        var rt = go.GetComponent<RectTransform>();
        foreach (var g in go.GetComponents<Graphic>())
        {
            if (!g.Enabled || g.IsDestroyed || rt == null) continue;
            // A focused field's caret stands at the end of its text by design.
            if (g is Image picture && IsCaret(t, picture)) continue;
            into.Add(new Drawn(g, alpha, ToCanvas(t, toCanvas, rt.Rect), clip, scrolled, panel));
        }
        scrolled |= go.GetComponent<ScrollRect>() != null || go.GetComponent<Screens.SwipeMenu>() != null;
        if (rt != null && go.GetComponent<RectMask2D>() is { Enabled: true })
        {
            var r = ToCanvas(t, toCanvas, rt.Rect);
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        if (rt != null && go.GetComponent<Image>() is { Enabled: true } image && image.color.A > 0)
            panel = (go.Name, ToCanvas(t, toCanvas, rt.Rect));
        foreach (var child in t.Children.ToList())
            Collect(child, alpha, clip, into, toCanvas, panel, scrolled);
    }

    private static RectangleF ToCanvas(Transform t, Matrix toCanvas, RectangleF local)
    {
        var m = t.WorldMatrix * toCanvas;
        var corners = new[]
        {
            Vector3.Transform(new Vector3(local.X, local.Y, 0), m),
            Vector3.Transform(new Vector3(local.XMax, local.Y, 0), m),
            Vector3.Transform(new Vector3(local.X, local.YMax, 0), m),
            Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m),
        };
        var minX = corners.Min(c => c.X);
        var minY = corners.Min(c => c.Y);
        return new RectangleF(minX, minY, corners.Max(c => c.X) - minX, corners.Max(c => c.Y) - minY);
    }

    private static bool Inside(RectangleF inner, RectangleF outer, float slack)
        => inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static float Outside(RectangleF inner, RectangleF outer)
        => new[] { outer.X - inner.X, outer.Y - inner.Y, inner.XMax - outer.XMax, inner.YMax - outer.YMax }.Max();

    // Whether a picture's opaque pixels (not just its rectangle: a disc's corners are clear, a
    // sliced ring's middle is empty) lie under the part of the text's ink that it overlaps.
    // Aspect-kept and filled pictures count whole.
    private static bool InkUnder(Image image, RectangleF rect, RectangleF ink)
    {
        var sliced = image.type == ImageType.Sliced && image.sprite is { HasBorder: true };
        if (image.sprite is not { } sprite || image.type != ImageType.Simple && !sliced || image.preserveAspect) return true;
        var bitmap = sprite.Bitmap;
        // The borders in canvas units, as the image draws them: at the sprite's density, scaled
        // with the element, shrunk evenly when the rectangle is smaller than they are.
        var local = image.RectTransform.Rect;
        var k = local.Width > 0 ? rect.Width / local.Width : 1f;
        var density = 100f / sprite.PixelsPerUnit * image.pixelsPerUnitMultiplier * k;
        float l = sprite.Border.X * density, b = sprite.Border.Y * density, r = sprite.Border.Z * density, t = sprite.Border.W * density;
        var fx = l + r > rect.Width ? rect.Width / (l + r) : 1f;
        var fy = b + t > rect.Height ? rect.Height / (b + t) : 1f;
        (l, r, b, t) = (l * fx, r * fx, b * fy, t * fy);
        // A point's pixel along one axis: a border maps at its own density, the middle stretches.
        static int Pixel(float d, float size, float lead, float trail, int pixels, float leadPx, float trailPx)
        {
            var p = d < lead ? d / lead * leadPx
                : d > size - trail ? pixels - (size - d) / trail * trailPx
                : leadPx + (d - lead) / Math.Max(1e-3f, size - lead - trail) * (pixels - leadPx - trailPx);
            return Math.Clamp((int)p, 0, pixels - 1);
        }
        var x0 = Math.Max(rect.X, ink.X);
        var x1 = Math.Min(rect.XMax, ink.XMax);
        var y0 = Math.Max(rect.Y, ink.Y);
        var y1 = Math.Min(rect.YMax, ink.YMax);
        const int Steps = 12;
        for (var i = 0; i <= Steps; i++)
            for (var j = 0; j <= Steps; j++)
            {
                var dx = x0 + (x1 - x0) * i / Steps - rect.X;
                var dy = y0 + (y1 - y0) * j / Steps - rect.Y;
                int px, py;
                if (sliced)
                {
                    px = Pixel(dx, rect.Width, l, r, bitmap.Width, sprite.Border.X, sprite.Border.Z);
                    // Pixel rows count from the top, canvas rows from the bottom.
                    py = Pixel(rect.Height - dy, rect.Height, t, b, bitmap.Height, sprite.Border.W, sprite.Border.Y);
                }
                else
                {
                    px = Math.Clamp((int)(dx / rect.Width * bitmap.Width), 0, bitmap.Width - 1);
                    py = Math.Clamp((int)((1 - dy / rect.Height) * bitmap.Height), 0, bitmap.Height - 1);
                }
                if (bitmap.GetPixel(px, py).Alpha * image.color.A / 255 >= 128) return true;
            }
        return false;
    }

    // How far two rectangles run into each other: the smaller side of their intersection.
    private static float Overlap(RectangleF a, RectangleF b)
    {
        var w = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var h = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return w <= 0 || h <= 0 ? 0 : Math.Min(w, h);
    }

    private static RectangleF Intersect(RectangleF a, RectangleF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new RectangleF(x, y, Math.Max(0, Math.Min(a.XMax, b.XMax) - x), Math.Max(0, Math.Min(a.YMax, b.YMax) - y));
    }

    private static string RelativePath(GameObject root, GameObject go)
        => go == root ? root.Name : root.Name + go.Path[root.Path.Length..];
}
