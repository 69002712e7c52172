using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using SkiaSharp;

namespace Quibblestar.App;

/// <summary>
/// The ring that marks a screen's default, the button Enter presses: a gold outline around the
/// button that breathes gently, so a player at the keyboard sees what Enter does before pressing
/// it. There is one ring per world. It hangs under the button it marks, so it is drawn, faded and
/// pressed down with that button and goes with it; it moves when the default changes and hides
/// when there is none.
/// </summary>
public sealed class DefaultButtonMark : Component
{
    /// <summary>The ring object's name, under the marked button.</summary>
    public const string ObjectName = "DefaultMark";

    // The ring's gold, and the darker amber of its edges, which keeps it clear on a white panel.
    private static readonly SKColor Gold = new(255, 196, 36), Amber = new(224, 120, 0);

    // The ring's breath: its alpha swings between these, once per period, in real time.
    private const float LowAlpha = 0.7f, PeriodSeconds = 1.4f;

    private static readonly ConditionalWeakTable<World, DefaultButtonMark> ByWorld = new();
    private static Sprite? _rounded, _round;

    private Image? _image;

    /// <summary>The button the ring marks; null while it is hidden.</summary>
    public Button? Target { get; private set; }

    /// <summary>The ring of <paramref name="world"/>, when it has one that lives.</summary>
    public static DefaultButtonMark? Of(World world)
        => ByWorld.TryGetValue(world, out var mark) && mark.IsAlive && !mark.GameObject.IsDestroying ? mark : null;

    /// <summary>Puts the world's ring on <paramref name="button"/>, or hides it for null. Called every frame by whoever owns the keys.</summary>
    public static void Follow(World world, Button? button)
    {
        var mark = Of(world);
        if (button == null || !button.IsAlive)
        {
            if (mark != null && mark.Target != null) mark.Hide();
            return;
        }
        mark ??= Create(world);
        if (mark.Target != button) mark.MoveTo(button);
    }

    private static DefaultButtonMark Create(World world)
    {
        var go = world.CreateObject(ObjectName);
        go.AddComponent<RectTransform>();
        // It marks, it never takes a tap nor a place in a layout.
        go.AddComponent<LayoutElement>().ignoreLayout = true;
        var mark = go.AddComponent<DefaultButtonMark>();
        mark._image = go.AddComponent<Image>();
        mark._image.raycastTarget = false;
        ByWorld.AddOrUpdate(world, mark);
        return mark;
    }

    private void Hide()
    {
        Target = null;
        GameObject.SetActive(false);
    }

    private void MoveTo(Button button)
    {
        Target = button;
        Transform.SetParent(button.Transform, false);
        Transform.SetAsLastSibling();
        Transform.LocalScale = Vector3.One;
        Transform.LocalRotation = 0;
        var rect = GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var round = button.GetComponent<Image>()?.sprite?.Path.StartsWith("Sprites/UI/button_round", StringComparison.Ordinal) == true;
        if (round)
        {
            // A round button's face is a circle a little above the middle of its picture (the
            // lip shows below it): the ring sits around that circle.
            _image!.sprite = _round ??= DrawRound();
            _image.type = ImageType.Simple;
            rect.SizeDelta = new Vector2(16, 18);
            rect.AnchoredPosition = new Vector2(0, 4);
        }
        else
        {
            // The kit's buttons leave a margin for their shadow and lip (7 units at the sides, 3
            // at the top, 10 at the bottom); the ring follows the face 4 units out.
            _image!.sprite = _rounded ??= DrawRounded();
            _image.type = ImageType.Sliced;
            rect.SizeDelta = new Vector2(14, 15);
            rect.AnchoredPosition = new Vector2(0, 3.5f);
        }
        GameObject.SetActive(true);
        Breathe();
    }

    protected override void LateUpdate() => Breathe();

    private void Breathe()
    {
        if (_image == null) return;
        var phase = (float)(World.Clock.RealTime % PeriodSeconds / PeriodSeconds);
        var a = LowAlpha + (1 - LowAlpha) * (0.5f + 0.5f * MathF.Cos(phase * MathF.Tau));
        _image.color = new Color(1f, 1f, 1f, a);
    }

    // 2 pixels a canvas unit, as the rest of the kit: a stroke of 6 units on a centre line 7 units
    // in from the picture's edge, corners of 27 units (the face's 20 plus the gap), a soft glow
    // outside.
    private static Sprite DrawRounded()
    {
        const int size = 192, inset = 14, radius = 54, stroke = 12;
        var r = new SKRect(inset, inset, size - inset, size - inset);
        var bitmap = Draw(size, stroke, (c, paint) => c.DrawRoundRect(r, radius, radius, paint));
        const float border = inset + radius + stroke;
        return Sprite.FromBitmap("DefaultMark/rounded", bitmap, 200, new Vector4(border));
    }

    private static Sprite DrawRound()
    {
        const int size = 192;
        var bitmap = Draw(size, 12, (c, paint) => c.DrawCircle(size / 2f, size / 2f, size / 2f - 14, paint));
        return Sprite.FromBitmap("DefaultMark/round", bitmap, 200);
    }

    // The shape drawn three times: a blurred gold glow, the amber edge, the gold stroke inside it.
    private static SKBitmap Draw(int size, float strokeWidth, Action<SKCanvas, SKPaint> shape)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        foreach (var (width, color, filter) in new[] { (strokeWidth * 1.6f, Gold.WithAlpha(150), blur), (strokeWidth, Amber, null), (strokeWidth - 5, Gold, null) })
        {
            using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = color, MaskFilter = filter };
            shape(canvas, paint);
        }
        canvas.Flush();
        return bitmap;
    }

    protected override void OnDestroy()
    {
        if (ByWorld.TryGetValue(World, out var mark) && mark == this) ByWorld.Remove(World);
    }
}
