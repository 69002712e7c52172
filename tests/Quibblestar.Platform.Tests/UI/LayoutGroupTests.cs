/*
 * Checks the sizes and places that layout groups and the content size fitter give to rectangles.
 * Each test builds a group with children, sets its fields, runs a frame so that the layout is
 * worked out, and then reads the results. Edges turns positions into distances from the group's
 * left and top, so expected values can be added up from padding, spacing and child sizes. The
 * first two tests share the row built by MakeRow, whose preferred size of 230 x 40 leaves 170 x 60
 * to spare.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Widgets;

public class LayoutGroupTests
{
    private static RectTransform Child(UiWorld ui, RectTransform parent, string name, float width, float height)
    {
        // The starting size of 10 x 10 differs from the preferred sizes passed in, so a child
        // found at its preferred size was sized by the group.
        var rt = ui.Rect(name, new Vector2(10, 10), default, parent, image: false);
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.preferredWidth = width;
        e.preferredHeight = height;
        return rt;
    }

    /// <summary>The child's left and top edges, measured from the group's left and top edges.</summary>
    private static (float Left, float Top) Edges(RectTransform child, RectTransform group)
    {
        // The local position is where the child's pivot stands and Rect.X is its left edge from
        // that pivot. Taking away the group's own left edge gives the distance between the two
        // edges.
        var left = child.Transform.LocalPosition.X + child.Rect.X - group.Rect.X;
        // Y grows upwards, so the top is YMax and the child's top is taken from the group's.
        var top = group.Rect.YMax - (child.Transform.LocalPosition.Y + child.Rect.YMax);
        return (left, top);
    }

    // A 400 x 100 row with padding left 10, right 20, top 5, bottom 5, spacing 10 and children
    // that prefer 50, 60 and 70 by 30: together they need 230 x 40.
    private static (HorizontalLayoutGroup Group, RectTransform[] Children) MakeRow(UiWorld ui)
    {
        var rt = ui.Rect("Row", new Vector2(400, 100), image: false);
        var group = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new Vector4(10, 20, 5, 5);
        group.spacing = 10;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var children = new[] { Child(ui, rt, "A", 50, 30), Child(ui, rt, "B", 60, 30), Child(ui, rt, "C", 70, 30) };
        return (group, children);
    }

    /// <summary>
    /// The spare space is 170 x 60. Centring adds half of it to the padding, giving 10 + 85 = 95
    /// and 5 + 30 = 35, and the lower right corner adds all of it, giving 180 and 65. Reversed, C
    /// comes first at 10, B follows at 10 + 70 + 10 = 90 and A at 90 + 60 + 10 = 160.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, new[] { 10f, 70f, 140f }, 5f)]
    [InlineData(TextAnchor.MiddleCenter, false, new[] { 95f, 155f, 225f }, 35f)]
    [InlineData(TextAnchor.LowerRight, false, new[] { 180f, 240f, 310f }, 65f)]
    [InlineData(TextAnchor.UpperLeft, true, new[] { 160f, 90f, 10f }, 5f)]
    public void RowPlacesChildrenByPaddingSpacingAndAlignment(TextAnchor alignment, bool reverse, float[] lefts, float top)
    {
        using var ui = new UiWorld();
        var (group, children) = MakeRow(ui);
        group.childAlignment = alignment;
        group.reverseArrangement = reverse;
        ui.Frame();

        for (var i = 0; i < children.Length; i++)
        {
            var (l, t) = Edges(children[i], group.GetComponent<RectTransform>()!);
            Assert.Equal(lefts[i], l, 2);
            Assert.Equal(top, t, 2);
            Assert.Equal(new Vector2(50 + 10 * i, 30), children[i].Size);
        }
        // Across, 10 + 50 + 10 + 60 + 10 + 70 + 20 = 230. The height takes the tallest child and
        // the padding, 5 + 30 + 5 = 40.
        Assert.Equal(230f, group.PreferredWidth);
        Assert.Equal(40f, group.PreferredHeight);
    }

    [Fact]
    public void ForceExpandSharesTheSpareSpaceAndSkippedChildrenTakeNone()
    {
        using var ui = new UiWorld();
        var (group, children) = MakeRow(ui);
        group.childForceExpandWidth = true;
        group.childForceExpandHeight = true;
        var rt = group.GetComponent<RectTransform>()!;
        // At 500 wide, this child or the ignored one would upset every sum below if it were
        // counted.
        Child(ui, rt, "Hidden", 500, 30).GameObject.SetActive(false);
        var ignored = Child(ui, rt, "Ignored", 500, 30);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        // Read before the layout runs, to show later that the group left this child where it was.
        var ignoredPlace = ignored.AnchoredPosition;
        ui.Frame();

        // The 170 spare units are shared equally among the three counted children, about 56.67
        // each.
        var extra = (400f - 230f) / 3;
        Assert.Equal(50 + extra, children[0].Size.X, 2);
        Assert.Equal(70 + extra, children[2].Size.X, 2);
        // The full height less the padding, 100 - 5 - 5. The next check does the same for the
        // right edge, 400 - 20 = 380.
        Assert.Equal(90f, children[1].Size.Y, 2);
        Assert.Equal(380f, Edges(children[2], rt).Left + children[2].Size.X, 2);
        Assert.Equal(ignoredPlace, ignored.AnchoredPosition);
    }

    [Fact]
    public void ChildrenWhoseSizeIsNotControlledKeepItAndAreAligned()
    {
        using var ui = new UiWorld();
        var rt = ui.Rect("Column", new Vector2(200, 300), image: false);
        var group = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = false;
        group.childForceExpandWidth = group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.UpperCenter;
        var a = ui.Rect("A", new Vector2(40, 20), default, rt, image: false);
        var b = ui.Rect("B", new Vector2(80, 30), default, rt, image: false);
        ui.Frame();

        Assert.Equal(new Vector2(40, 20), a.Size);
        // Each child is centred by its own width: (200 - 40) / 2 = 80 and (200 - 80) / 2 = 60. B
        // starts at 20, right under A.
        Assert.Equal((80f, 0f), Edges(a, rt));
        Assert.Equal((60f, 20f), Edges(b, rt));
    }

    [Fact]
    public void FitterSizesAColumnToItsChildrenAndFollowsNewOnes()
    {
        using var ui = new UiWorld();
        var rt = ui.Rect("Column", new Vector2(10, 10), image: false);
        // With the pivot on the top edge, a change of height moves only the bottom edge.
        rt.Pivot = new Vector2(0.5f, 1);
        var group = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new Vector4(5, 5, 10, 10);
        group.spacing = 4;
        group.childForceExpandHeight = false;
        var fitter = rt.GameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Child(ui, rt, "A", 100, 20);
        var b = Child(ui, rt, "B", 150, 30);
        ui.Frame();

        // The width is the widest child plus padding, 5 + 150 + 5, and the height is 10 + 20 + 4 +
        // 30 + 10 = 74.
        Assert.Equal(new Vector2(160, 74), rt.Size);
        Assert.Equal((5f, 10f), Edges(a, rt));
        Assert.Equal((5f, 34f), Edges(b, rt));
        // A prefers 100 but is widened to the column's inner width, because only the height
        // expansion was turned off.
        Assert.Equal(150f, a.Size.X);
        var topEdge = rt.Transform.LocalPosition.Y + rt.Rect.YMax;

        Child(ui, rt, "C", 80, 40);
        ui.Frame();
        // The new child adds its 40 and one more gap of 4 to the 74.
        Assert.Equal(new Vector2(160, 118), rt.Size);
        Assert.Equal(topEdge, rt.Transform.LocalPosition.Y + rt.Rect.YMax, 3);

        fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
        ui.Frame();
        // The children set no minimum height, so only the padding of 20 and two gaps of 4 remain.
        Assert.Equal(20f + 2 * 4, rt.Size.Y);
    }
}
