using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>
/// A snapping horizontal carousel on the content of a scroll view. Each item has a position on
/// the scrollbar (0 … 1, evenly spaced); after a drag the bar eases to the item whose window
/// holds the last dragged position, that item grows to 1.2 and the others shrink to 0.8. A click
/// on another item (a press and release on it without a drag) and <see cref="Step"/> (the arrow
/// keys) pick an item the same way: the bar eases to it as after a swipe.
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

    // The press being followed for a click: the item it began on (−1: none of ours), where it
    // began, and whether it has moved far enough to be a drag.
    private int _pressedItem = -1;
    private Vector2 _pressAt;
    private bool _pressDragged;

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

        if (ClickedItem(items) is { } clicked) scroll_pos = pos[clicked];
        else if (World.Input.PointerHeld)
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

    /// <summary>
    /// Follows this frame's pointer events in their order and returns the item a click ended on:
    /// pressed and released on the same item, never moved beyond the drag threshold, and not the
    /// one already centred. A press that lands on anything in front of the carousel (a popup)
    /// is none of its business.
    /// </summary>
    private int? ClickedItem(List<Transform> items)
    {
        int? clicked = null;
        foreach (var e in World.Input.Events)
        {
            var at = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    _pressedItem = ItemAt(items, at);
                    _pressAt = at;
                    _pressDragged = false;
                    break;
                case InputEventKind.PointerMove when _pressedItem >= 0:
                    if (Vector2.Distance(at, _pressAt) > EventSystem.DragThreshold) _pressDragged = true;
                    break;
                case InputEventKind.PointerUp:
                    if (_pressedItem >= 0 && !_pressDragged && Vector2.Distance(at, _pressAt) <= EventSystem.DragThreshold
                        && ItemAt(items, at) == _pressedItem && _pressedItem != CurrentSelected && _pressedItem < pos.Length)
                        clicked = _pressedItem;
                    _pressedItem = -1;
                    break;
            }
        }
        return clicked;
    }

    /// <summary>The index of the item under a canvas point, when the front-most thing there is that item or part of it; else −1.</summary>
    private int ItemAt(List<Transform> items, Vector2 canvasPoint)
    {
        var hit = World.EventSystem.Raycast(canvasPoint)?.Transform;
        if (hit == null) return -1;
        for (var i = 0; i < items.Count; i++)
            if (hit.IsChildOf(items[i])) return i;
        return -1;
    }

    /// <summary>Moves the carousel <paramref name="step"/> items (−1 left, +1 right), easing there as after a swipe; nothing past either end or while a drag holds it.</summary>
    public void Step(int step)
    {
        if (doStop || scrollbar == null || World.Input.PointerHeld) return;
        var items = Items();
        RebuildPositions(items.Count);
        var target = Math.Clamp(CurrentSelected + step, 0, items.Count - 1);
        if (items.Count == 0 || target == CurrentSelected) return;
        scroll_pos = pos[target];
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
