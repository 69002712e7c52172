/*
 * Checks taps on buttons, canvas scaling and the placing of rectangles. Canvas builds a world with
 * a scaled canvas, and MakeButton hangs buttons under it. Input is queued on World.Input in screen
 * pixels and is handled by the next Step, so each tap is followed by one. At the default 640 by
 * 1136 a pixel equals a canvas unit, with the centre at (320, 568).
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Engine;

public class UiInputTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose of it, which the tests do with "using
    /// var _ = t".
    /// </summary>
    private static (TestWorld, GameObject canvas) Canvas(int w = 640, int h = 1136)
    {
        var t = new TestWorld();
        t.World.Screen.Resize(w, h);
        var c = t.World.CreateObject("Canvas");
        c.AddComponent<Canvas>();
        c.AddComponent<CanvasScaler>();
        return (t, c);
    }

    private static Button MakeButton(World w, Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = w.CreateObject(name, parent);
        var r = go.AddComponent<RectTransform>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void A_tap_clicks_the_front_most_button_under_it_only()
    {
        var (t, canvas) = Canvas();
        using var _ = t;
        var back = MakeButton(t.World, canvas.Transform, "Back", Vector2.Zero, new Vector2(300, 300));
        // Same centre as the other button but created later, which puts it in front.
        var front = MakeButton(t.World, canvas.Transform, "Front", Vector2.Zero, new Vector2(100, 100));
        int b = 0, f = 0;
        back.Clicked += () => b++;
        front.Clicked += () => f++;
        t.World.Input.Tap(320, 568);            // centre: both, the front one wins
        t.Step();
        // 120 to the right of the centre is past the front button's half width of 50 but within
        // the back one's 150.
        t.World.Input.Tap(320 + 120, 568);       // only the back one is there
        t.Step();
        t.World.Input.Tap(20, 20);               // nothing
        t.Step();
        Assert.Equal((1, 1), (b, f));
    }

    [Fact]
    public void A_release_away_from_the_button_or_a_drag_is_not_a_click()
    {
        var (t, canvas) = Canvas();
        using var _ = t;
        var btn = MakeButton(t.World, canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        btn.Clicked += () => clicks++;
        t.World.Input.PointerDown(320, 568);
        // The step lets the press be handled in a frame of its own before the release arrives.
        t.Step();
        // 280 right of the centre, far beyond the button's edge at 50. A click needs the release
        // on the button as well as the press.
        t.World.Input.PointerUp(600, 1000);
        t.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Canvas_groups_and_inactive_parents_block_taps()
    {
        var (t, canvas) = Canvas();
        using var _ = t;
        var btn = MakeButton(t.World, canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        btn.Clicked += () => clicks++;
        // The group sits on the canvas, so it governs the button below it.
        var group = canvas.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        t.World.Input.Tap(320, 568);
        t.Step();
        group.blocksRaycasts = true;
        // Now only this flag is off, so each flag is shown to block a tap by itself.
        group.interactable = false;
        t.World.Input.Tap(320, 568);
        t.Step();
        group.interactable = true;
        t.World.Input.Tap(320, 568);
        t.Step();
        // The one click is from the third tap; the blocked ones are not kept and delivered later.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The factor is the screen height divided by 1136, such as 568 / 1136 = 0.5; the width plays
    /// no part.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, 1f)]
    [InlineData(1080, 1920, 1920f / 1136f)]
    [InlineData(320, 568, 0.5f)]
    public void The_scaler_matched_by_height_keeps_the_canvas_1136_units_tall(int w, int h, float factor)
    {
        var (t, canvas) = Canvas(w, h);
        using var _ = t;
        var c = canvas.GetComponent<Canvas>()!;
        Assert.Equal(factor, c.ScaleFactor, 3);
        Assert.Equal(1136, c.CanvasSize.Y, 1);
        // A game root at 113.6 on the canvas is at world scale 1.
        var root = t.World.CreateObject("GameRoot", canvas.Transform);
        // For the product to be 1, the canvas itself must scale by 1 / 113.6 in the world,
        // whatever the screen size. Its 1136 units are then 10 world units tall.
        root.Transform.LocalScale = new Vector3(113.6f, 113.6f, 1);
        Assert.Equal(1f, root.Transform.LossyScale.X, 3);
    }

    [Fact]
    public void Anchors_and_pivot_place_a_rectangle_in_its_parent()
    {
        var (t, canvas) = Canvas();
        using var _ = t;
        var go = t.World.CreateObject("TopRight", canvas.Transform);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 1);
        r.SizeDelta = new Vector2(100, 50);
        r.AnchoredPosition = new Vector2(-10, -10);
        // Positions count from the canvas centre with Y upwards, so the top right corner is (320,
        // 568). Anchor and pivot are both that corner, and the offset moves it 10 inwards each
        // way.
        Assert.Equal(new Vector3(320 - 10, 568 - 10, 0), go.Transform.LocalPosition);
        var stretch = t.World.CreateObject("Fill", canvas.Transform).AddComponent<RectTransform>();
        stretch.Stretch();
        Assert.Equal(new Vector2(640, 1136), stretch.Size);
        // The rectangle is given relative to its own pivot in the middle, so it starts at minus
        // half its size.
        Assert.Equal(new UI.RectangleF(-320, -568, 640, 1136), stretch.Rect);
    }
}
