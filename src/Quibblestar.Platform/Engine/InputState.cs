using Microsoft.Xna.Framework;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// The input of the current frame. Hosts (window, replay, tests) queue events; at the start of
/// each frame the queued events become this frame's events and the held state is updated.
/// Positions are in canvas coordinates: 640 x 1136 units, origin at the top left, y down.
/// </summary>
/// <remarks>
/// <para>
/// Players at this computer (<see cref="TapsThisFrame"/>): the keyboard is split in two, left
/// Shift and A tapping for player one, right Shift and L for player two; the mouse and touches
/// are player one's; each connected gamepad plays as a player and taps with its A button (a pad
/// that connects takes the slot a pulled pad left, else the first slot no pad holds; see
/// <see cref="Pads"/> and <see cref="AssignPad"/>). Space taps for nobody here: it stays the
/// tap of a match that one player at this computer plays, read with <see cref="GetKeyDown"/>.
/// </para>
/// <para>
/// Gamepads in the menus: a pad's d-pad, A and B hold the arrow keys, Enter and Escape
/// (<see cref="MenuKeyOf"/>), so <see cref="GetKey"/>, <see cref="GetKeyDown"/>,
/// <see cref="GetKeyUp"/> and the key events of <see cref="Events"/> read the same whether a
/// key or a pad acted. A key held by the keyboard and a pad at once is one press: down when the
/// first goes down, up when the last comes up.
/// </para>
/// </remarks>
public sealed class InputState
{
    private static readonly PlayerSlot[] Players = Enum.GetValues<PlayerSlot>();
    private static readonly TapSource[] Sources = { TapSource.Pointer, TapSource.Keys, TapSource.Pads };

    private readonly List<InputEvent> _queue = new();
    private readonly List<InputEvent> _raw = new();
    private readonly List<InputEvent> _frame = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly GamePadSet _pads = new();
    private readonly int[] _taps = new int[Players.Length * Sources.Length];
    private readonly List<(GamePadInfo Pad, bool Connected)> _padChanges = new();

    /// <summary>Canvas size the coordinates refer to.</summary>
    public static readonly Vector2 CanvasSize = new(640, 1136);

    public int Frame { get; private set; }

    /// <summary>
    /// Events of this frame, in arrival order. Key events are the keys' own presses and releases:
    /// those a pad makes are among them, and a press of a key already held (by the keyboard or a
    /// pad) is not.
    /// </summary>
    public IReadOnlyList<InputEvent> Events => _frame;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Text typed this frame (printable characters only).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Raised for every event the host queued as it becomes current, for the recorder.</summary>
    public event Action<int, InputEvent>? EventApplied;

    /// <summary>Raised at the start of the frame in which a gamepad connected, once the frame's input is current.</summary>
    public event Action<GamePadInfo>? PadConnected;

    /// <summary>
    /// Raised at the start of the frame in which a gamepad went away, once the frame's input is
    /// current, with the player it played as: a match in progress pauses and asks. The keys its
    /// buttons held are released in that frame.
    /// </summary>
    public event Action<GamePadInfo>? PadDisconnected;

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

    /// <summary>The gamepad with the host's index <paramref name="pad"/> connected; <paramref name="name"/> is its display name.</summary>
    public void ConnectPad(int pad, string name) => Enqueue(new InputEvent(InputEventKind.PadConnected, Text: name, Pad: pad));

    public void DisconnectPad(int pad) => Enqueue(new InputEvent(InputEventKind.PadDisconnected, Pad: pad));

    /// <summary>A button of a connected gamepad went down; events of a pad that is not connected are dropped.</summary>
    public void PadDown(int pad, PadButton button) => Enqueue(new InputEvent(InputEventKind.PadButtonDown, Pad: pad, Button: button));

    public void PadUp(int pad, PadButton button) => Enqueue(new InputEvent(InputEventKind.PadButtonUp, Pad: pad, Button: button));

    /// <summary>A press and release at one point within one frame.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    /// <summary>True while the keyboard or a gamepad holds <paramref name="key"/>.</summary>
    public bool GetKey(Key key) => _keys.Contains(key) || _pads.Holds(key);
    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>
    /// How many taps <paramref name="player"/> made this frame with the devices in
    /// <paramref name="from"/>: every press that began this frame counts, so two players who
    /// press in the same frame both tap, and quick presses within one frame each count. A key
    /// held down taps once, however long it is held. A match that keeps the pointer for its own
    /// controls (a back arrow, a chat) counts it apart: <c>TapsThisFrame(p, TapSource.Keys | TapSource.Pads)</c>
    /// plus the pointer presses it does not take.
    /// </summary>
    public int TapsThisFrame(PlayerSlot player, TapSource from = TapSource.All)
    {
        var n = 0;
        for (var s = 0; s < Sources.Length; s++)
            if ((from & Sources[s]) != 0) n += _taps[TapIndex(player, s)];
        return n;
    }

    /// <summary>The player the key taps for, or null for a key that taps for nobody.</summary>
    public static PlayerSlot? TapKeyPlayer(Key key) => key switch
    {
        Key.LeftShift or Key.A => PlayerSlot.One,
        Key.RightShift or Key.L => PlayerSlot.Two,
        _ => null,
    };

    /// <summary>The keys that tap for <paramref name="player"/>, for the hint that shows them.</summary>
    public static IReadOnlyList<Key> TapKeys(PlayerSlot player)
        => player == PlayerSlot.One ? new[] { Key.LeftShift, Key.A } : new[] { Key.RightShift, Key.L };

    /// <summary>The key a gamepad button holds in the menus: the d-pad the arrows, A Enter, B Escape; None for the rest.</summary>
    public static Key MenuKeyOf(PadButton button) => button switch
    {
        PadButton.A => Key.Enter,
        PadButton.B => Key.Escape,
        PadButton.DPadUp => Key.Up,
        PadButton.DPadDown => Key.Down,
        PadButton.DPadLeft => Key.Left,
        PadButton.DPadRight => Key.Right,
        _ => Key.None,
    };

    /// <summary>The connected gamepads, in the order they connected, with the player each plays as.</summary>
    public IReadOnlyList<GamePadInfo> Pads => _pads.Infos;

    /// <summary>The gamepad that plays as <paramref name="player"/>, or null.</summary>
    public GamePadInfo? PadOf(PlayerSlot player) => _pads.OfSlot(player);

    /// <summary>
    /// Makes the connected pad <paramref name="pad"/> play as <paramref name="player"/> (null: as
    /// nobody) from now on; a pad that played as that player takes the moved pad's old slot.
    /// False when no such pad is connected.
    /// </summary>
    public bool AssignPad(int pad, PlayerSlot? player) => _pads.Assign(pad, player);

    private static int TapIndex(PlayerSlot player, int source) => ((int)player - 1) * Sources.Length + source;

    private void CountTap(PlayerSlot player, TapSource source) => _taps[TapIndex(player, Array.IndexOf(Sources, source))]++;

    private void Pressed(Key key, int pad)
    {
        _down.Add(key);
        _frame.Add(new InputEvent(InputEventKind.KeyDown, Key: key, Pad: pad));
    }

    private void Released(Key key, int pad)
    {
        _up.Add(key);
        _frame.Add(new InputEvent(InputEventKind.KeyUp, Key: key, Pad: pad));
    }

    /// <summary>Makes the queued events this frame's; the trace, when given, gets the frame's taps and pads.</summary>
    internal void BeginFrame(int frame, EventTrace? trace = null)
    {
        Frame = frame;
        _frame.Clear();
        _down.Clear();
        _up.Clear();
        Array.Clear(_taps);
        _padChanges.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        _raw.Clear();
        lock (_queue)
        {
            _raw.AddRange(_queue);
            _queue.Clear();
        }
        var typed = "";
        foreach (var e in _raw)
        {
            Apply(e, ref typed);
            EventApplied?.Invoke(frame, e);
        }
        TypedText = typed;
        if (trace is { Enabled: true }) WriteTrace(trace);
        foreach (var (pad, connected) in _padChanges)
            (connected ? PadConnected : PadDisconnected)?.Invoke(pad);
    }

    private void Apply(InputEvent e, ref string typed)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                PointerHeld = true;
                PointerPressedThisFrame = true;
                PointerPosition = new Vector2(e.X, e.Y);
                CountTap(PlayerSlot.One, TapSource.Pointer);
                _frame.Add(e);
                break;
            case InputEventKind.PointerMove:
                PointerPosition = new Vector2(e.X, e.Y);
                _frame.Add(e);
                break;
            case InputEventKind.PointerUp:
                PointerHeld = false;
                PointerReleasedThisFrame = true;
                PointerPosition = new Vector2(e.X, e.Y);
                _frame.Add(e);
                break;
            case InputEventKind.KeyDown:
            {
                var was = GetKey(e.Key);
                // A second press without a release between is the system repeating a held key.
                if (!_keys.Add(e.Key)) break;
                if (TapKeyPlayer(e.Key) is { } player) CountTap(player, TapSource.Keys);
                if (!was) Pressed(e.Key, -1);
                break;
            }
            case InputEventKind.KeyUp:
                if (_keys.Remove(e.Key) && !GetKey(e.Key)) Released(e.Key, -1);
                break;
            case InputEventKind.Text:
                typed += e.Text;
                _frame.Add(e);
                break;
            case InputEventKind.Composition:
                _frame.Add(e);
                break;
            case InputEventKind.PadConnected:
                if (_pads.Connect(e.Pad, e.Text ?? "") is not { } joined) break;
                _frame.Add(e);
                _padChanges.Add((joined, true));
                break;
            case InputEventKind.PadDisconnected:
            {
                if (_pads.Disconnect(e.Pad) is not { } gone) break;
                _frame.Add(e);
                foreach (var b in gone.Held)
                    if (MenuKeyOf(b) is var key and not Key.None && !GetKey(key)) Released(key, e.Pad);
                _padChanges.Add((gone.Info, false));
                break;
            }
            case InputEventKind.PadButtonDown:
            {
                var key = MenuKeyOf(e.Button);
                var was = key != Key.None && GetKey(key);
                if (!_pads.SetButton(e.Pad, e.Button, true, out var slot)) break;
                _frame.Add(e);
                if (e.Button == PadButton.A && slot is { } player) CountTap(player, TapSource.Pads);
                if (key != Key.None && !was) Pressed(key, e.Pad);
                break;
            }
            case InputEventKind.PadButtonUp:
            {
                if (!_pads.SetButton(e.Pad, e.Button, false, out _)) break;
                _frame.Add(e);
                var key = MenuKeyOf(e.Button);
                if (key != Key.None && !GetKey(key)) Released(key, e.Pad);
                break;
            }
        }
    }

    /// <summary>"pad_connected" and "pad_disconnected" (pad, name, player), and "player_tap" for each player who tapped (player, keys, pads, pointer).</summary>
    private void WriteTrace(EventTrace trace)
    {
        foreach (var (pad, connected) in _padChanges)
            trace.Write(connected ? "pad_connected" : "pad_disconnected", ("pad", pad.Index), ("name", pad.Name), ("player", (int?)pad.Slot));
        foreach (var p in Players)
        {
            int pointer = _taps[TapIndex(p, 0)], keys = _taps[TapIndex(p, 1)], pads = _taps[TapIndex(p, 2)];
            if (pointer + keys + pads > 0)
                trace.Write("player_tap", ("player", (int)p), ("keys", keys), ("pads", pads), ("pointer", pointer));
        }
    }
}
