using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Rendering;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Widgets;

/// <summary>
/// A headless world with a 640 x 1136 canvas, stepped at 1/60 s. Widgets are built in code;
/// positions given to <see cref="Rect"/> are canvas units from the canvas centre, y up, while the
/// pointer helpers take canvas coordinates (origin top left, y down) as the host sends them.
/// Disposing fails the test if any moment logged an error, since the world swallows them.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("qs-ui-");
    private readonly MemoryLog _log = new();

    public UiWorld()
    {
        World = new World(new WorldServices
        {
            Log = _log,
            Resources = new ResourceLoader(_dir.FullName, new ComponentTypes(typeof(UiWorld).Assembly)),
            Preferences = new Preferences(new MemoryLog()),
        });
        var root = World.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        Canvas = root.GetComponent<RectTransform>()!;
    }

    public World World { get; }

    public RectTransform Canvas { get; }

    /// <summary>A centred-anchor rectangle under <paramref name="parent"/> (the canvas when null), with an image to take taps.</summary>
    public RectTransform Rect(string name, Vector2 size, Vector2 position = default, RectTransform? parent = null, bool image = true)
    {
        var go = World.CreateObject(name, (parent ?? Canvas).Transform);
        if (image) go.AddComponent<Image>();
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public RectTransform Stretched(string name, RectTransform parent, bool image = false)
    {
        var rt = Rect(name, Vector2.Zero, default, parent, image);
        rt.Stretch();
        return rt;
    }

    /// <summary>Builds a template from XML text under the canvas and wakes it.</summary>
    public GameObject Instantiate(string xml)
    {
        var doc = System.Xml.Linq.XDocument.Parse(xml, System.Xml.Linq.LoadOptions.SetLineInfo);
        return World.Instantiate(Template.Parse("test.xml", doc, World.Resources.Types), Canvas.Transform);
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) World.Frame(Dt);
    }

    public void Tap(float x, float y)
    {
        World.Input.Tap(x, y);
        Frame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, and keeps holding.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int steps = 5)
    {
        World.Input.PointerDown(from.X, from.Y);
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            World.Input.PointerMove(p.X, p.Y);
            Frame();
        }
    }

    public void Release(Vector2 at)
    {
        World.Input.PointerUp(at.X, at.Y);
        Frame();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        DragAndHold(from, to, steps);
        Release(to);
    }

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
        var errors = _log.Lines.Where(l => l.Level == "error").Select(l => l.Message).ToList();
        if (errors.Count > 0) throw new Xunit.Sdk.XunitException("The world logged errors:\n" + string.Join("\n", errors));
    }
}

/// <summary>A text display without a font: it only keeps the string.</summary>
internal sealed class FakeText : Graphic, ITextDisplay
{
    public FakeText() => raycastTarget = false;

    public string text { get; set; } = "";

    public override void Draw(DrawContext context, float alpha) { }
}
