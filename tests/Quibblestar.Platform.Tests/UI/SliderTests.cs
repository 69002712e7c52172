/*
 * Drives Slider widgets on a headless canvas and checks the value, the change reports and the
 * anchors of the fill and handle. Make builds the slider with its child rectangles, then the tests
 * tap and drag through UiWorld, which steps a frame after each gesture. The same anchors show the
 * value in all four directions. UiWorld must be disposed at the end, because that is where errors
 * logged by the world fail the test.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Widgets;

public class SliderTests
{
    // A 400 x 40 slider (or 40 x 400 when vertical) in the middle of the canvas: in canvas
    // coordinates it spans x 120..520 at y 568 (or y 368..768 at x 320).
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) Make(UiWorld ui, SlideDirection direction = SlideDirection.LeftToRight)
    {
        // The long side follows the direction, so that a tap 100 units along the 400 moves the
        // value by a quarter on either axis.
        var vertical = direction is SlideDirection.BottomToTop or SlideDirection.TopToBottom;
        var rt = ui.Rect("Slider", vertical ? new Vector2(40, 400) : new Vector2(400, 40));
        var fill = ui.Stretched("Fill", ui.Stretched("Fill Area", rt), image: true);
        var handle = ui.Rect("Handle", vertical ? new Vector2(0, 20) : new Vector2(20, 0), default, ui.Stretched("Handle Slide Area", rt));
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.direction = direction;
        slider.fillRect = fill;
        slider.handleRect = handle;
        // Called once the direction and both rectangles are set, so the anchors match the value
        // before any pointer input.
        slider.UpdateVisuals();
        return (slider, fill, handle);
    }

    [Fact]
    public void TapsAndDragsSetTheValueAndReportEachChangeOnce()
    {
        using var ui = new UiWorld();
        var (slider, fill, handle) = Make(ui);
        var changes = new List<float>();
        slider.onValueChanged += changes.Add;

        // The track starts at x 120 and is 400 long: (220 - 120) / 400 = 0.25.
        ui.Tap(220, 568);
        Assert.Equal(0.25f, slider.value, 3);
        Assert.Equal(new Vector2(0, 0), fill.AnchorMin);
        Assert.Equal(0.25f, fill.AnchorMax.X, 3);
        Assert.Equal(0.25f, handle.AnchorMin.X, 3);
        Assert.Equal(0.25f, handle.AnchorMax.X, 3);
        // The same spot gives the same value, so the list still holds one entry.
        ui.Tap(220, 568);
        Assert.Single(changes);

        // Grabbed 6 units right of its centre, the handle keeps that offset instead of jumping.
        ui.World.Input.PointerDown(226, 568);
        ui.Frame();
        Assert.Equal(0.25f, slider.value, 3);
        ui.Release(new Vector2(226, 568));
        // Less the grab offset of 6, the handle ends at 420: (420 - 120) / 400 = 0.75. The value
        // only rises on the way, so a number found twice in the list would be a repeated report.
        ui.Drag(new Vector2(226, 568), new Vector2(426, 568));
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(changes.Count, changes.Distinct().Count());
        Assert.Equal(slider.value, changes[^1]);

        // The pointer ends far past the track's end at 520, and the value stops at 1.
        ui.Drag(new Vector2(426, 568), new Vector2(900, 568));
        Assert.Equal(1f, slider.value);

        slider.interactable = false;
        var before = changes.Count;
        ui.Tap(220, 568);
        Assert.Equal(1f, slider.value);
        Assert.Equal(before, changes.Count);
    }

    [Fact]
    public void WholeNumbersRoundAndTheRangeClamps()
    {
        using var ui = new UiWorld();
        var (slider, _, _) = Make(ui);
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var changes = new List<float>();
        slider.onValueChanged += changes.Add;

        // 7.6 rounds to 8 and is reported; 8.2 rounds to 8 again and is not. 3.2 is stored as 3 in
        // silence, and 42 clamps to 10.
        slider.value = 7.6f;
        slider.value = 8.2f;
        slider.SetValueWithoutNotify(3.2f);
        Assert.Equal(3f, slider.value);
        slider.value = 42;
        ui.Tap(252, 568); // a third of the way: 3.3
        Assert.Equal(new[] { 8f, 10f, 3f }, changes);
        Assert.Equal(0.3f, slider.normalizedValue, 4);
    }

    /// <summary>
    /// Each row holds the value and the fill's two ends for the same tap. Right to left, a tap a
    /// quarter from the left reads 1 - 0.25 = 0.75, and the fill runs from 0.25 to the right edge
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(SlideDirection.LeftToRight, 0.25f, 0f, 0.25f)]
    [InlineData(SlideDirection.RightToLeft, 0.75f, 0.25f, 1f)]
    [InlineData(SlideDirection.BottomToTop, 0.75f, 0f, 0.75f)]
    [InlineData(SlideDirection.TopToBottom, 0.25f, 0.75f, 1f)]
    public void DirectionDecidesWhichEndIsLow(SlideDirection direction, float expected, float fillMin, float fillMax)
    {
        using var ui = new UiWorld();
        var (slider, fill, handle) = Make(ui, direction);
        var vertical = direction is SlideDirection.BottomToTop or SlideDirection.TopToBottom;
        // A quarter from the left, or a quarter from the top.
        if (vertical) ui.Tap(320, 468); else ui.Tap(220, 568);

        Assert.Equal(expected, slider.value, 3);
        var axis = vertical ? 1 : 0;
        Assert.Equal(fillMin, axis == 0 ? fill.AnchorMin.X : fill.AnchorMin.Y, 3);
        Assert.Equal(fillMax, axis == 0 ? fill.AnchorMax.X : fill.AnchorMax.Y, 3);
        var handleAt = axis == 0 ? handle.AnchorMin.X : handle.AnchorMin.Y;
        // The handle sits under the pointer whichever end is low. Anchors count upwards, so a
        // quarter from the top is 0.75.
        Assert.Equal(vertical ? 0.75f : 0.25f, handleAt, 3);
    }
}
