/*
 * Checks how a scroll view answers drags, releases, touches and its scrollbar. Most tests take the
 * vertical list from MakeList, and the carousel test builds a horizontal view of its own. Pointer
 * y grows downwards while the content's anchored y grows as the list scrolls on, so dragging from
 * 700 to 600 adds 100. The 1800 high content in a 600 high view can scroll from 0 to 1200, with a
 * normalized position of 1 at the top and 0 at the bottom. DragAndHold keeps the pointer down
 * until Release is called, whereas Drag lets go by itself.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Widgets;

public class ScrollRectTests
{
    // A 400 x 600 view in the middle of the canvas (canvas y 268..868) over an 1800 high
    // content pinned to its top, with a vertical scrollbar beside it at canvas x 540.
    private sealed record ScrollList(ScrollRect Scroll, RectTransform Content, Scrollbar Bar);

    private static ScrollList MakeList(UiWorld ui, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var view = ui.Rect("Scroll", new Vector2(400, 600));
        view.GameObject.AddComponent<RectMask2D>();
        var content = ui.Rect("Content", new Vector2(0, 1800), default, view, image: false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // Anchors and pivot on the top edge make the anchored y the distance scrolled from the
        // top. The width of 0 adds nothing to the view's width, which the anchors already span.
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;

        var barRect = ui.Rect("Scrollbar", new Vector2(20, 600), new Vector2(220, 0));
        var handle = ui.Stretched("Handle", ui.Stretched("Sliding Area", barRect), image: true);
        var bar = barRect.GameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        // Puts value 1 at the top, so the bar's value and the vertical normalized position agree
        // without being inverted.
        bar.direction = SlideDirection.BottomToTop;
        scroll.verticalScrollbar = bar;
        ui.Frame();
        return new ScrollList(scroll, content, bar);
    }

    [Fact]
    public void ScrollbarAndScrollRectFollowEachOther()
    {
        using var ui = new UiWorld();
        var (scroll, content, bar) = MakeList(ui);
        var positions = new List<Vector2>();
        scroll.onValueChanged += positions.Add;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(1f, bar.value);
        Assert.Equal(600f / 1800f, bar.size, 3);

        // Moving the bar places the content at once, with no frame between.
        bar.value = 0;
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        // In this direction the bar and the event are checked after a frame.
        ui.Frame();
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(0.5f, positions[^1].Y, 3);

        // The handle covers the middle third of the track; dragged up by 100 of the 400 free units.
        ui.Drag(new Vector2(540, 568), new Vector2(540, 468));
        // The value rises by 100 / 400 to 0.75, which leaves a quarter of the 1200 range above the
        // view: 300.
        Assert.Equal(0.75f, bar.value, 3);
        Assert.Equal(300f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ContentFollowsThePointerOnTheScrollingAxisOnly()
    {
        using var ui = new UiWorld();
        var (scroll, content, _) = MakeList(ui);
        // The pointer also moves 60 sideways, which must not reach the content because horizontal
        // scrolling is off.
        ui.DragAndHold(new Vector2(320, 700), new Vector2(380, 600));
        Assert.True(scroll.IsDragging);
        Assert.Equal(0f, content.AnchoredPosition.X);
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
        ui.Release(new Vector2(380, 600));
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void ClampedMovementStopsAtBothEnds()
    {
        using var ui = new UiWorld();
        var (_, content, _) = MakeList(ui, ScrollRect.MovementType.Clamped);
        ui.DragAndHold(new Vector2(320, 500), new Vector2(320, 700));
        // Checked while the pointer is still down, so the content was stopped during the drag and
        // not brought back afterwards.
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        ui.Release(new Vector2(320, 700));

        // Travels 2360 units, far beyond the 1200 that can be scrolled.
        ui.Drag(new Vector2(320, 860), new Vector2(320, -1500), steps: 3);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
        // Gives any leftover speed time to act, to show that it can't carry the content past the
        // end.
        ui.Frame(60);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ElasticMovementStretchesPastTheEndAndSpringsBack()
    {
        using var ui = new UiWorld();
        var (scroll, content, bar) = MakeList(ui);
        ui.DragAndHold(new Vector2(320, 500), new Vector2(320, 700));
        var pulled = content.AnchoredPosition.Y;
        // The pointer moved 200, so the content must follow by clearly less than that, but still
        // visibly.
        Assert.InRange(pulled, -199f, -20f);
        Assert.True(bar.size < 600f / 1800f, "the handle shrinks while stretched");

        ui.Release(new Vector2(320, 700));
        ui.Frame(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        // The spring must come to a full stop, not creep on with a tiny speed.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void AContentShorterThanTheViewRestsWhereItsPivotSays()
    {
        using var ui = new UiWorld();
        var (scroll, content, bar) = MakeList(ui);
        content.SizeDelta = new Vector2(0, 300);
        ui.Frame(30);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        // All of the content fits in the view, so the handle fills the track.
        Assert.Equal(1f, bar.size);

        ui.Drag(new Vector2(320, 700), new Vector2(320, 500));
        ui.Frame(60);
        // Nothing can be scrolled, so after the drag the content returns to the top, where its
        // pivot is.
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InertiaGlidesOnAndSlowsToAStop(bool inertia)
    {
        using var ui = new UiWorld();
        var (scroll, content, _) = MakeList(ui, ScrollRect.MovementType.Unrestricted);
        scroll.inertia = inertia;
        ui.DragAndHold(new Vector2(320, 800), new Vector2(320, 500), steps: 10);
        var released = content.AnchoredPosition.Y;
        // Without limits the content follows the pointer exactly, so this is the base for
        // measuring the glide.
        Assert.Equal(300f, released, 2);
        ui.Release(new Vector2(320, 500));

        ui.Frame(10);
        var gliding = content.AnchoredPosition.Y;
        // Long enough for the glide to die out. The single frame after it shows that the content
        // really rests.
        ui.Frame(600);
        var stopped = content.AnchoredPosition.Y;
        ui.Frame();
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
        // With inertia the content must move on both before and after the tenth frame. Without it,
        // the content stays exactly where it was released.
        if (inertia)
        {
            Assert.True(gliding > released + 50, $"glided from {released} to {gliding}");
            Assert.True(stopped > gliding + 50, $"kept gliding from {gliding} to {stopped}");
        }
        else Assert.Equal(released, stopped);
    }

    [Fact]
    public void ATouchCatchesAGlide()
    {
        using var ui = new UiWorld();
        var (scroll, content, _) = MakeList(ui, ScrollRect.MovementType.Unrestricted);
        ui.Drag(new Vector2(320, 800), new Vector2(320, 500), steps: 10);
        ui.Frame(5);
        // Makes sure that the glide is still running, otherwise the touch would have nothing to
        // catch.
        Assert.NotEqual(Vector2.Zero, scroll.velocity);
        ui.World.Input.PointerDown(320, 500);
        ui.Frame();
        // Read after the frame that handles the touch. The pointer then stays down without moving,
        // so any change would be leftover glide.
        var caught = content.AnchoredPosition.Y;
        ui.Frame(10);
        Assert.Equal(caught, content.AnchoredPosition.Y);
    }

    [Fact]
    public void HorizontalCarouselContract()
    {
        // What a snapping carousel relies on: the drag events, the release speed and a settable position.
        using var ui = new UiWorld();
        var view = ui.Rect("Carousel", new Vector2(400, 300));
        var content = ui.Rect("Cards", new Vector2(1200, 0), default, view, image: false);
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        var began = 0;
        Vector2? releaseSpeed = null;
        scroll.BeginDrag += _ => began++;
        // Stays null if the view still counts as dragging when the event is raised, so the later
        // null check also proves that the drag had ended by then.
        scroll.EndDrag += _ => releaseSpeed = scroll.IsDragging ? null : scroll.velocity;
        ui.Frame();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition);

        ui.Drag(new Vector2(400, 568), new Vector2(200, 568));
        Assert.Equal(1, began);
        Assert.NotNull(releaseSpeed);
        Assert.True(releaseSpeed!.Value.X < 0, "dragging left moves the cards left");

        // Ends the glide left by the drag, which would otherwise carry the content away from the
        // position set next.
        scroll.StopMovement();
        scroll.horizontalNormalizedPosition = 0.5f;
        // The 1200 wide cards in a 400 wide view leave 800 to scroll, and half of that lies to the
        // left.
        Assert.Equal(-400f, content.AnchoredPosition.X, 2);
        ui.Frame(30);
        Assert.Equal(0.5f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void AFittedListSizesTheScrollbar()
    {
        using var ui = new UiWorld();
        var (_, content, bar) = MakeList(ui);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 10; i++)
            ui.Rect($"Row {i}", new Vector2(100, 100), default, content).GameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        ui.Frame(2);
        // Ten rows of 100 replace the height of 1800 that MakeList gave the content, and the bar
        // then shows 600 / 1000.
        Assert.Equal(1000f, content.Size.Y);
        Assert.Equal(0.6f, bar.size, 3);
    }
}
