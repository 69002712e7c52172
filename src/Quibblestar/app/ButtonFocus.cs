using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.App;

/// <summary>
/// The focus of the keyboard and the gamepads among the buttons of the screen in front: the
/// button Enter (a pad's A) presses and the gold ring marks. It starts on the screen's default
/// each time another screen or popup comes to the front, and follows the default while the player
/// has not moved it; the arrow keys (a pad's d-pad) move it to the nearest button that lies their
/// way. Left and Right only move it along a row, so a screen's default with no button beside it
/// leaves those keys to the screen's carousel.
/// </summary>
public sealed class ButtonFocus
{
    // Along a row a button counts as beside the focus when it shares some of its height, or its
    // centre lies within about 30° of the way; up and down reach within about 63°.
    private const float RowSlope = 0.58f, ColumnSlope = 2f;

    private GameObject? _area;
    private Button? _moved;

    /// <summary>The button the player moved the focus to on this front, or null while it rests on the default.</summary>
    public Button? Moved => _moved;

    /// <summary>
    /// The focused button in <paramref name="area"/>: the one the player moved to while it can
    /// still be pressed there, else <paramref name="fallback"/> (the screen's default). A new
    /// area starts from its default.
    /// </summary>
    public Button? Current(GameObject? area, Button? fallback)
    {
        if (!ReferenceEquals(area, _area))
        {
            _area = area;
            _moved = null;
        }
        if (_moved != null && (area == null || ScreenKeys.Pressable(_moved) == null || !_moved.Transform.IsChildOf(area.Transform))) _moved = null;
        return _moved ?? fallback;
    }

    /// <summary>
    /// Moves the focus from the current button to the nearest pressable button of
    /// <paramref name="area"/> that lies the way <paramref name="step"/> points (canvas
    /// directions: y grows downwards); with nothing focused, to the nearest that way from the
    /// text field the player types in, else to the first button in reading order. False when no
    /// button lies that way: nothing changed.
    /// </summary>
    public bool Move(World world, GameObject? area, Button? fallback, Point step)
    {
        if (area == null) return false;
        var from = Current(area, fallback);
        var buttons = Candidates(world, area);
        if (buttons.Count == 0) return false;
        var at = buttons.FindIndex(b => b.Button == from);
        Placed next;
        if (at >= 0) next = Nearest(buttons[at].Rect, from, buttons, step);
        else
        {
            // With nothing focused the move starts where the player types (a name field with the
            // caret), else it takes the first button in reading order.
            next = world.EventSystem.Selected is Component { IsActiveAndEnabled: true } field && field.GetComponent<RectTransform>() is { } typing
                ? Nearest(Bounds(world, typing), null, buttons, step)
                : default;
            if (next.Button == null) next = buttons.OrderBy(b => b.Rect.Y).ThenBy(b => b.Rect.X).First();
        }
        if (next.Button == null) return false;
        _moved = next.Button;
        world.Trace.Write("focus", ("button", next.Button.GameObject.Name));
        return true;
    }

    /// <summary>Forgets a moved focus: the next frame's focus is the screen's default again.</summary>
    public void Reset() => _moved = null;

    internal readonly record struct Placed(Button Button, RectangleF Rect)
    {
        public Vector2 Centre => new(Rect.X + Rect.Width / 2, Rect.Y + Rect.Height / 2);
    }

    // The buttons of the area a press could reach now: shown, enabled and on the canvas.
    internal static List<Placed> Candidates(World world, GameObject area)
    {
        var list = new List<Placed>();
        foreach (var button in area.GetComponentsInChildren<Button>())
        {
            if (ScreenKeys.Pressable(button) == null || button.GetComponent<RectTransform>() is not { } rect) continue;
            var bounds = Bounds(world, rect);
            var centre = new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2);
            if (centre.X < 0 || centre.Y < 0 || centre.X > InputState.CanvasSize.X || centre.Y > InputState.CanvasSize.Y) continue;
            list.Add(new Placed(button, bounds));
        }
        return list;
    }

    // Where a rectangle lies on the canvas (y down).
    private static RectangleF Bounds(World world, RectTransform rect)
    {
        var corners = rect.GetWorldCorners().Select(c => world.EventSystem.WorldToCanvas(new Vector2(c.X, c.Y))).ToArray();
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X), top = corners.Min(c => c.Y), bottom = corners.Max(c => c.Y);
        return new RectangleF(left, top, right - left, bottom - top);
    }

    // The button nearest the way of step from the rectangle at, leaving out the button there.
    private static Placed Nearest(RectangleF at, Button? there, List<Placed> buttons, Point step)
    {
        var o = new Vector2(at.X + at.Width / 2, at.Y + at.Height / 2);
        var across = step.Y == 0;
        Placed best = default;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b.Button == there) continue;
            var d = b.Centre - o;
            var along = d.X * step.X + d.Y * step.Y;
            var side = MathF.Abs(d.X * step.Y - d.Y * step.X);
            if (along <= 1) continue;
            if (across)
            {
                var overlaps = b.Rect.Y < at.Y + at.Height && b.Rect.Y + b.Rect.Height > at.Y;
                if (!overlaps && side > along * RowSlope) continue;
            }
            else if (side > along * ColumnSlope) continue;
            var score = along + 2 * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }
}
