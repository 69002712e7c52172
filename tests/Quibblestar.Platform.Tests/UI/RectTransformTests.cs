/*
 * Checks that a child pinned to its parent's top left corner is still there, without a frame being
 * run, when the parent's pivot changes after the child was placed.
 */
using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.Tests.Widgets;

public class RectTransformTests
{
    [Fact]
    public void ChildrenFollowTheirParentsPivot()
    {
        using var ui = new UiWorld();
        var parent = ui.Rect("Panel", new Vector2(200, 100), image: false);
        var child = ui.Rect("Corner", new Vector2(20, 20), default, parent, image: false);
        child.AnchorMin = child.AnchorMax = child.Pivot = new Vector2(0, 1);

        parent.Pivot = Vector2.Zero;
        var expected = parent.GetWorldCorners()[1];
        var actual = child.GetWorldCorners()[1];
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }
}
