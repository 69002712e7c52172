/*
 * Routes each input event of the frame, in order, to UI components. Down picks the press, click
 * and drag targets once; Move and Up keep using them wherever the pointer goes, and Up clears
 * them. Text, composition and key events go to the selected field instead. Pointer positions
 * arrive in canvas coordinates and are converted to world units for hit tests.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.UI;

/// <summary>
/// Delivers the frame's pointer events to the UI: the front-most tappable graphic under the
/// pointer takes the press; a release over the same handler is a click; a move of more than a
/// few units while pressed turns the press into a drag for the nearest drag handler.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Canvas units the pointer must move before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly World _world;
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    internal EventSystem(World world) => _world = world;

    /// <summary>The text field that receives typing.</summary>
    public ISelectableText? Selected { get; private set; }

    /// <summary>The graphic under the pointer at the last press, for tests and tools.</summary>
    public Graphic? LastHit { get; private set; }

    /// <summary>Converts canvas coordinates (top left, y down) to world units on the current screen.</summary>
    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        // The canvas centre maps to (0, 0) and its top left corner to (-worldWidth / 2, 5). Y is
        // flipped because canvas rows count down and world units count up.
        var size = InputState.CanvasSize;
        var aspect = _world.Screen.Width / (float)_world.Screen.Height;
        var worldWidth = Canvas.WorldHeight * aspect;
        return new Vector2((canvas.X / size.X - 0.5f) * worldWidth, (0.5f - canvas.Y / size.Y) * Canvas.WorldHeight);
    }

    /// <summary>
    /// The inverse of CanvasToWorld; a change to one must be mirrored in the other.
    /// </summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        var size = InputState.CanvasSize;
        var aspect = _world.Screen.Width / (float)_world.Screen.Height;
        var worldWidth = Canvas.WorldHeight * aspect;
        return new Vector2((world.X / worldWidth + 0.5f) * size.X, (0.5f - world.Y / Canvas.WorldHeight) * size.Y);
    }

    /// <summary>The front-most tappable graphic at a canvas point, or null.</summary>
    public Graphic? Raycast(Vector2 canvas)
    {
        var world = CanvasToWorld(canvas);
        // The list is front first, so the first hit wins. A graphic clipped at this point does not
        // block those behind it.
        foreach (var g in DrawOrder.RaycastTargets(_world))
        {
            if (!g.RectTransform.ContainsWorldPoint(world)) continue;
            if (Clipped(g, world)) continue;
            return g;
        }
        return null;
    }

    private static bool Clipped(Graphic g, Vector2 world)
    {
        // Starts at the parent because a mask clips its children, not a graphic on its own object.
        // The point must lie inside every enabled mask above.
        for (var t = g.Transform.Parent; t != null; t = t.Parent)
        {
            var mask = t.GameObject.GetComponent<RectMask2D>();
            if (mask != null && mask.Enabled && t.GameObject.GetComponent<RectTransform>() is { } rt && !rt.ContainsWorldPoint(world))
                return true;
        }
        return false;
    }

    private static bool Interactable(GameObject go)
    {
        // One enabled group that refuses interaction, on the object or anywhere above, is enough.
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, interactable: false }) return false;
        return true;
    }

    /// <summary>
    /// Returns the nearest object, from the start upwards, with an active handler of the type. It
    /// gives the object, not the component, so Send can reach several handlers on it.
    /// </summary>
    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    private static void Send<T>(GameObject? target, Action<T> a) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        // Iterates over a copy, since a handler may add or remove components. The active check
        // runs just before each call, so a handler disabled by an earlier one is skipped.
        foreach (var c in target.ComponentList.ToArray())
            if (c is T h && c.IsActiveAndEnabled) a(h);
    }

    internal void Process()
    {
        foreach (var e in _world.Input.Events)
        {
            var pos = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: Down(pos); break;
                case InputEventKind.PointerMove: Move(pos); break;
                case InputEventKind.PointerUp: Up(pos); break;
                case InputEventKind.Text:
                    if (Selected is Component { IsActiveAndEnabled: true } && e.Text != null) Selected.OnText(e.Text);
                    break;
                case InputEventKind.Composition:
                    // For composition events X carries the cursor within the composed text, not a
                    // position.
                    if (Selected is Component { IsActiveAndEnabled: true }) Selected.OnComposition(e.Text ?? "", (int)e.X);
                    break;
                case InputEventKind.KeyDown:
                    if (Selected is Component { IsActiveAndEnabled: true }) Selected.OnKey(e.Key);
                    break;
            }
        }
        // A field disabled or deactivated since it was selected gives up the typing here.
        if (Selected is Component { IsActiveAndEnabled: false }) Select(null);
    }

    /// <summary>
    /// Delta is measured from _lastPosition, so callers update that field only after building the
    /// data for a move.
    /// </summary>
    private PointerEventData Data(Vector2 pos) => new()
    {
        Position = pos,
        WorldPosition = CanvasToWorld(pos),
        Delta = pos - _lastPosition,
        PressPosition = _pressPosition,
        PressTarget = _pressTarget,
        Dragging = _dragging,
    };

    private void Down(Vector2 pos)
    {
        _pressPosition = pos;
        _lastPosition = pos;
        _dragging = false;
        var hit = Raycast(pos);
        LastHit = hit;
        var go = hit?.GameObject;
        // The blocked graphic still covers what lies behind it: no handler gets the press, and the
        // current field is deselected.
        if (go != null && !Interactable(go)) go = null;
        _pressTarget = FindHandler<IPointerDownHandler>(go);
        _clickTarget = FindHandler<IPointerClickHandler>(go);
        _dragTarget = FindHandler<IDragHandler>(go);
        var select = FindHandler<ISelectableText>(go);
        // Selection comes before the press is sent: InputField.OnSelect puts the caret at the end,
        // then its OnPointerDown, which needs focus, moves it to the tapped point.
        Select(select?.GetComponent<ISelectableText>());
        var d = Data(pos);
        Send<IPointerDownHandler>(_pressTarget, h => h.OnPointerDown(d));
    }

    private void Move(Vector2 pos)
    {
        if (_pressTarget == null && _clickTarget == null && _dragTarget == null) { _lastPosition = pos; return; }
        // Exactly 10 units is still a press. Without a drag target no distance turns it into a
        // drag, so a release over the same click handler still clicks.
        if (!_dragging && _dragTarget != null && Vector2.Distance(pos, _pressPosition) > DragThreshold)
        {
            _dragging = true;
            var b = Data(pos);
            Send<IBeginDragHandler>(FindHandler<IBeginDragHandler>(_dragTarget) ?? _dragTarget, h => h.OnBeginDrag(b));
        }
        if (_dragging)
        {
            var d = Data(pos);
            Send<IDragHandler>(_dragTarget, h => h.OnDrag(d));
        }
        _lastPosition = pos;
    }

    private void Up(Vector2 pos)
    {
        // A release away from the last position counts as a move first. Pressed at (100, 100) and
        // released at (100, 130) over a drag handler, it starts a drag and so gives no click.
        if (pos != _lastPosition) Move(pos);
        var d = Data(pos);
        // Sent even when the release is elsewhere, which lets a Button drop its held tint.
        Send<IPointerUpHandler>(FindHandler<IPointerUpHandler>(_pressTarget) ?? _pressTarget, h => h.OnPointerUp(d));
        if (_dragging)
        {
            Send<IEndDragHandler>(FindHandler<IEndDragHandler>(_dragTarget), h => h.OnEndDrag(d));
        }
        else if (_clickTarget != null)
        {
            var hit = Raycast(pos)?.GameObject;
            // Handlers are compared, not graphics: pressing a button's label and releasing on its
            // icon is still a click.
            if (hit != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
                Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(d));
        }
        _pressTarget = _clickTarget = _dragTarget = null;
        _dragging = false;
        _lastPosition = pos;
    }

    /// <summary>Gives typing to a text field, or to none.</summary>
    public void Select(ISelectableText? field)
    {
        if (Selected == field) return;
        var old = Selected;
        // Set before the callbacks, so an old field that calls DeactivateInputField while ending
        // its edit finds itself no longer selected.
        Selected = field;
        old?.OnDeselect();
        field?.OnSelect();
    }
}
