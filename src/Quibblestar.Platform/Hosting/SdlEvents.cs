using System.Runtime.InteropServices;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// The window library's own event stream, read through its native library (already loaded by
/// MonoGame): every mouse press, release and drag and every key press and release reaches the
/// game as it happened and in order, even several within one frame. A state read once per frame
/// would miss a press and release that both fall between two frames (a touchpad's tap-to-click,
/// a quick click). Touches arrive too, as the mouse events the library makes of them.
/// Typed text is read here too, as the UTF-8 the library hands over: one event may carry several
/// characters (an input method's committed word), characters outside the basic plane among them,
/// which MonoGame's own text event drops.
/// </summary>
/// <remarks>
/// The events are watched as the library takes them from the system, which happens on the main
/// thread while MonoGame pumps them, before the frame's update. Where the library or its event
/// watch cannot be found, <see cref="TryStart"/> returns null and the window reads input states.
/// </remarks>
internal sealed class SdlEvents : IDisposable
{
    // Event types, and the layout of the events read here (SDL 2's public, stable structures).
    private const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301, TextEditingEvent = 0x302, TextInputEvent = 0x303;
    private const int TextOffset = 12, TextSize = 32, EditStartOffset = 44;
    private const uint MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402;
    private const byte LeftButton = 1;

    // Key codes of the keys the game reads.
    private const int Scan = 1 << 30;
    private const int KeyReturn = 13, KeyEscape = 27, KeyBackspace = 8, KeyTab = 9, KeySpace = 32, KeyDelete = 127;
    private const int KeyRight = 79 | Scan, KeyLeft = 80 | Scan, KeyHome = 74 | Scan, KeyEnd = 77 | Scan;
    private const int KeyF11 = 68 | Scan, KeyPadEnter = 88 | Scan, KeyUp = 82 | Scan, KeyDown = 81 | Scan;
    private const int KeyLeftShift = 225 | Scan, KeyRightShift = 229 | Scan, KeyA = 'a', KeyL = 'l';
    private const int ScanA = 4, ScanL = 15;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowIdCall(IntPtr window);

    private readonly WatchCall _delWatch;
    private readonly EventFilter _filter;
    private readonly Action<PointerEvent> _pointer;
    private readonly Action<Key, bool, bool> _key;
    private readonly Action<string> _text;
    private readonly Action<string, int>? _composition;
    private readonly uint _windowId;
    private bool _leftDown;

    /// <summary>A mouse event in window pixels.</summary>
    public readonly record struct PointerEvent(InputEventKind Kind, int X, int Y);

    private SdlEvents(WatchCall addWatch, WatchCall delWatch, uint windowId, Action<PointerEvent> pointer, Action<Key, bool, bool> key,
        Action<string> text, Action<string, int>? composition)
    {
        _delWatch = delWatch;
        _windowId = windowId;
        _pointer = pointer;
        _key = key;
        _text = text;
        _composition = composition;
        _filter = OnEvent; // kept in a field: the native side holds only a pointer to it
        addWatch(_filter, IntPtr.Zero);
    }

    /// <summary>
    /// Starts watching the events of the window <paramref name="window"/>.
    /// <paramref name="key"/> gets (key, pressed, repeat); <paramref name="text"/> the text typed
    /// (committed); <paramref name="composition"/> an input method's text being composed and the
    /// cursor in it (in UTF-16 units), empty when the composition ends. Null when the library is
    /// not there.
    /// </summary>
    public static SdlEvents? TryStart(IntPtr window, Action<PointerEvent> pointer, Action<Key, bool, bool> key,
        Action<string> text, Action<string, int>? composition = null)
    {
        if (window == IntPtr.Zero) return null;
        var add = SdlNative.Export<WatchCall>("SDL_AddEventWatch");
        var del = SdlNative.Export<WatchCall>("SDL_DelEventWatch");
        var id = SdlNative.Export<WindowIdCall>("SDL_GetWindowID");
        if (add == null || del == null || id == null) return null;
        return new SdlEvents(add, del, id(window), pointer, key, text, composition);
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // Nothing may escape into the native caller: a fault here is dropped with its event.
        try
        {
            var type = (uint)Marshal.ReadInt32(e, 0);
            switch (type)
            {
                case MouseButtonDownEvent or MouseButtonUpEvent:
                {
                    if ((uint)Marshal.ReadInt32(e, 8) != _windowId || Marshal.ReadByte(e, 16) != LeftButton) break;
                    var x = Marshal.ReadInt32(e, 20);
                    var y = Marshal.ReadInt32(e, 24);
                    var down = type == MouseButtonDownEvent;
                    if (down)
                    {
                        // A release lost elsewhere (the focus went away mid-press) ends the old press first.
                        if (_leftDown) _pointer(new PointerEvent(InputEventKind.PointerUp, x, y));
                        _leftDown = true;
                        _pointer(new PointerEvent(InputEventKind.PointerDown, x, y));
                    }
                    else if (_leftDown)
                    {
                        // A release without its press (pressed in another window) is not a click here.
                        _leftDown = false;
                        _pointer(new PointerEvent(InputEventKind.PointerUp, x, y));
                    }
                    break;
                }
                case MouseMotionEvent:
                {
                    // Only drags matter to the game; the pointer is captured while the button is held.
                    if (!_leftDown || (uint)Marshal.ReadInt32(e, 8) != _windowId) break;
                    _pointer(new PointerEvent(InputEventKind.PointerMove, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
                    break;
                }
                case KeyDownEvent or KeyUpEvent:
                {
                    if ((uint)Marshal.ReadInt32(e, 8) != _windowId) break;
                    var key = KeyOf(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 16));
                    if (key != Key.None) _key(key, type == KeyDownEvent, Marshal.ReadByte(e, 13) != 0);
                    break;
                }
                case TextInputEvent:
                {
                    if ((uint)Marshal.ReadInt32(e, 8) != _windowId) break;
                    var typed = Utf8(e + TextOffset);
                    if (typed.Length > 0) _text(typed);
                    break;
                }
                case TextEditingEvent:
                {
                    if (_composition == null || (uint)Marshal.ReadInt32(e, 8) != _windowId) break;
                    var composing = Utf8(e + TextOffset);
                    // The library counts the cursor in code points; the game's strings are UTF-16.
                    var cursor = Math.Clamp(Marshal.ReadInt32(e, EditStartOffset), 0, composing.Length);
                    var units = 0;
                    for (var i = 0; i < cursor && units < composing.Length; i++)
                        units += char.IsHighSurrogate(composing[units]) && units + 1 < composing.Length ? 2 : 1;
                    _composition(composing, units);
                    break;
                }
            }
        }
        catch (Exception)
        {
            // Reading a malformed event, or a handler fault: the event is lost, the game goes on.
        }
        return 1;
    }

    /// <summary>The NUL-ended UTF-8 text of an event's fixed buffer; bytes that are not UTF-8 are left out.</summary>
    private static string Utf8(IntPtr at)
    {
        Span<byte> bytes = stackalloc byte[TextSize];
        var n = 0;
        while (n < TextSize && (bytes[n] = Marshal.ReadByte(at, n)) != 0) n++;
        return DecodeUtf8(bytes[..n]);
    }

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        var s = Utf8Lenient.GetString(bytes);
        return s.Contains('\uFFFD') && !bytes.SequenceEqual(Utf8Lenient.GetBytes(s)) ? s.Replace("\uFFFD", "") : s;
    }

    private static readonly System.Text.UTF8Encoding Utf8Lenient = new(false, false);

    /// <summary>
    /// The game's key for a key code (what the layout puts on the key) and scan code (where the
    /// key sits). A and L go by the layout's letter, so the keys named in the hints are the ones
    /// that tap; where the layout puts no Latin letter on the key (Devanagari, Gujarati, kana),
    /// by where the key sits, which is where A and L sit on a Latin layout.
    /// </summary>
    internal static Key KeyOf(int code, int scan = 0) => code switch
    {
        _ when scan == ScanA && code is not (>= 'a' and <= 'z') => Key.A,
        _ when scan == ScanL && code is not (>= 'a' and <= 'z') => Key.L,
        KeyA => Key.A,
        KeyL => Key.L,
        KeyUp => Key.Up,
        KeyDown => Key.Down,
        KeyLeftShift => Key.LeftShift,
        KeyRightShift => Key.RightShift,
        KeyEscape => Key.Escape,
        KeySpace => Key.Space,
        KeyReturn or KeyPadEnter => Key.Enter,
        KeyBackspace => Key.Backspace,
        KeyDelete => Key.Delete,
        KeyLeft => Key.Left,
        KeyRight => Key.Right,
        KeyHome => Key.Home,
        KeyEnd => Key.End,
        KeyTab => Key.Tab,
        KeyF11 => Key.F11,
        _ => Key.None,
    };

    public void Dispose() => _delWatch(_filter, IntPtr.Zero);
}

/// <summary>Functions of the window library's native library, which MonoGame has already loaded.</summary>
internal static class SdlNative
{
    private static readonly string[] Names = { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so" };

    /// <summary>The function <paramref name="export"/> as a delegate, or null where the library or the function is not there.</summary>
    public static T? Export<T>(string export) where T : Delegate
    {
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, export, out var fn))
                return Marshal.GetDelegateForFunctionPointer<T>(fn);
        return null;
    }
}
