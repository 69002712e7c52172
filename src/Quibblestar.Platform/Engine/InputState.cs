using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.Engine;

/// <summary>Keys the game reads. Escape stands for the device's back key.</summary>
public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    F11,
}

/// <summary>One input event as the host saw it, in canvas coordinates (640 x 1136, origin top left, y down).</summary>
public readonly record struct InputEvent(InputEventKind Kind, float X = 0, float Y = 0, Key Key = Key.None, string? Text = null);

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,

    /// <summary>An input method's text being composed (<see cref="InputEvent.Text"/>, empty when it ends), with its cursor in X.</summary>
    Composition,
}

/// <summary>
/// The input of the current frame. Hosts (window, replay, tests) queue events; at the start of
/// each frame the queued events become this frame's events and the held state is updated.
/// Positions are in canvas coordinates: 640 x 1136 units, origin at the top left, y down.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _frame = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    /// <summary>Canvas size the coordinates refer to.</summary>
    public static readonly Vector2 CanvasSize = new(640, 1136);

    public int Frame { get; private set; }

    /// <summary>Events of this frame, in arrival order.</summary>
    public IReadOnlyList<InputEvent> Events => _frame;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Text typed this frame (printable characters only).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Raised for every event as it becomes current, for the recorder.</summary>
    public event Action<int, InputEvent>? EventApplied;

    public void Enqueue(InputEvent e)
    {
        lock (_queue) _queue.Add(e);
    }

    public void PointerDown(float x, float y) => Enqueue(new InputEvent(InputEventKind.PointerDown, x, y));
    public void PointerMove(float x, float y) => Enqueue(new InputEvent(InputEventKind.PointerMove, x, y));
    public void PointerUp(float x, float y) => Enqueue(new InputEvent(InputEventKind.PointerUp, x, y));
    public void KeyDown(Key key) => Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key));
    public void KeyUp(Key key) => Enqueue(new InputEvent(InputEventKind.KeyUp, Key: key));
    public void Type(string text) => Enqueue(new InputEvent(InputEventKind.Text, Text: text));

    /// <summary>An input method's composition: shown in the field that takes typing, not yet typed.</summary>
    public void Compose(string text, int cursor) => Enqueue(new InputEvent(InputEventKind.Composition, cursor, Text: text));

    /// <summary>A press and release at one point within one frame.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    internal void BeginFrame(int frame)
    {
        Frame = frame;
        _frame.Clear();
        _down.Clear();
        _up.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        lock (_queue)
        {
            _frame.AddRange(_queue);
            _queue.Clear();
        }
        var typed = "";
        foreach (var e in _frame)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerHeld = true;
                    PointerPressedThisFrame = true;
                    PointerPosition = new Vector2(e.X, e.Y);
                    break;
                case InputEventKind.PointerMove:
                    PointerPosition = new Vector2(e.X, e.Y);
                    break;
                case InputEventKind.PointerUp:
                    PointerHeld = false;
                    PointerReleasedThisFrame = true;
                    PointerPosition = new Vector2(e.X, e.Y);
                    break;
                case InputEventKind.KeyDown:
                    if (_held.Add(e.Key)) _down.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    if (_held.Remove(e.Key)) _up.Add(e.Key);
                    break;
                case InputEventKind.Text:
                    typed += e.Text;
                    break;
            }
            EventApplied?.Invoke(frame, e);
        }
        TypedText = typed;
    }
}
