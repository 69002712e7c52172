using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>
/// A snapping horizontal carousel on the content of a scroll view. Each item has a position on
/// the scrollbar (0 … 1, evenly spaced); after a drag the bar eases to the item whose window
/// holds the last dragged position, that item grows to 1.2 and the others shrink to 0.8.
/// </summary>
public sealed class SwipeMenu : Component
{
    /// <summary>Share of the remaining way covered in one step at 60 frames per second.</summary>
    public const float StepAt60 = 0.1f;

    public Scrollbar? scrollbar;

    /// <summary>One item, whose width sets the side padding that centres the first and last items.</summary>
    public RectTransform? ChildObject;

    public float scroll_pos;
    public float[] pos = Array.Empty<float>();
    public float distance;
    public int CurrentSelected;
    public bool doStop;
    public float spacing;

    /// <summary>Raised when the centred item changes, with its index.</summary>
    public event Action<int>? SelectionChanged;

    protected override void Start()
    {
        var width = CalculateCurrentWidth.instance is { screenActualWidth: > 0 } w
            ? w.screenActualWidth
            : GetComponentInParent<Canvas>()?.CanvasSize.X ?? 640f;
        // Without an authored item (items made at run time), the first item stands for all.
        var item = ChildObject ?? (Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null);
        spacing = width / 2f - (item?.Size.X ?? 0f) / 2f;
        if (GetComponent<HorizontalLayoutGroup>() is { } group)
        {
            var side = MathF.Floor(spacing);
            group.padding = new Vector4(side, side, group.padding.Z, group.padding.W);
        }
    }

    private List<Transform> Items()
    {
        var items = new List<Transform>();
        foreach (var c in Transform.Children)
            if (c.GameObject.ActiveSelf) items.Add(c);
        return items;
    }

    private void RebuildPositions(int count)
    {
        if (pos.Length != count) pos = new float[count];
        distance = count > 1 ? 1f / (count - 1) : 1f;
        for (var i = 0; i < count; i++) pos[i] = distance * i;
    }

    private bool InWindow(int i) => scroll_pos < pos[i] + distance / 2f && scroll_pos > pos[i] - distance / 2f;

    protected override void Update()
    {
        if (doStop || scrollbar == null) return;
        var items = Items();
        RebuildPositions(items.Count);
        if (items.Count == 0) return;
        // The easing is defined per frame at 60 frames per second; at other rates the same share
        // per sixtieth of a second is kept, so the carousel feels the same on any screen.
        var k = 1f - MathF.Pow(1f - StepAt60, World.Clock.UnscaledDeltaTime * 60f);

        if (World.Input.PointerHeld)
        {
            scroll_pos = scrollbar.value;
        }
        else
        {
            for (var i = 0; i < pos.Length; i++)
                if (InWindow(i)) scrollbar.value = MathHelper.Lerp(scrollbar.value, pos[i], k);
        }

        for (var i = 0; i < pos.Length; i++)
        {
            if (!InWindow(i)) continue;
            if (CurrentSelected != i)
            {
                CurrentSelected = i;
                SelectionChanged?.Invoke(i);
            }
            for (var j = 0; j < items.Count; j++)
            {
                var target = j == i ? 1.2f : 0.8f;
                var s = items[j].LocalScale;
                items[j].LocalScale = new Vector3(MathHelper.Lerp(s.X, target, k), MathHelper.Lerp(s.Y, target, k), s.Z);
            }
        }
    }

    /// <summary>Starts <see cref="OnMoveToPos"/> on this carousel, so it stops with it.</summary>
    public void MoveToPos(int moveIndex) => StartSequence(OnMoveToPos(moveIndex), nameof(OnMoveToPos));

    /// <summary>Jumps the carousel to item <paramref name="MoveIndex"/> (from 0).</summary>
    public IEnumerator OnMoveToPos(int MoveIndex)
    {
        doStop = true;
        yield return Wait.Seconds(0.01);
        var items = Items();
        RebuildPositions(items.Count);
        if (scrollbar != null && MoveIndex >= 0 && MoveIndex < pos.Length)
        {
            scrollbar.value = pos[MoveIndex];
            var s = items[MoveIndex].LocalScale;
            items[MoveIndex].LocalScale = new Vector3(MathHelper.Lerp(s.X, 1.2f, 0.01f), MathHelper.Lerp(s.Y, 1.2f, 0.01f), s.Z);
        }
        if (scrollbar != null) scroll_pos = scrollbar.value;
        doStop = false;
    }
}
