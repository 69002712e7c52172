using System.Runtime.InteropServices;

namespace Quibblestar.Tests.Window;

/// <summary>
/// Real input for a window under test, made by the X server itself through its test extension:
/// the game receives it exactly as it would receive a person's mouse and keys.
/// </summary>
internal sealed class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6", XTst = "libXtst.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern uint XKeysymToKeycode(IntPtr display, IntPtr keysym);
    [DllImport(XTst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(XTst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport(XTst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport(X11)] private static extern int XDisplayKeycodes(IntPtr display, out int min, out int max);
    [DllImport(X11)] private static extern IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int keysymsPerKeycode);
    [DllImport(X11)] private static extern int XChangeKeyboardMapping(IntPtr display, int first, int keysymsPerKeycode, IntPtr[] keysyms, int count);
    [DllImport(X11)] private static extern int XFree(IntPtr data);

    private readonly IntPtr _display;
    private List<int>? _spare;
    private readonly HashSet<int> _remapped = new();

    private XTestInput(IntPtr display) => _display = display;

    /// <summary>The display of DISPLAY, or null with the reason when it or the test extension's library is missing.</summary>
    public static XTestInput? Open(out string why)
    {
        why = "";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = "the X display cannot be opened"; return null; }
            return new XTestInput(d);
        }
        catch (DllNotFoundException e)
        {
            why = "the X test extension's library is missing (package libxtst6): " + e.Message;
            return null;
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, false);
    }

    /// <summary>
    /// A press and a release of the left button sent in one go: the server delivers both before
    /// the game's next frame reads its events, as a touchpad's tap-to-click does.
    /// </summary>
    public void QuickClick(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
        XSync(_display, false);
    }

    /// <summary>A press and a release of the key with the X key symbol <paramref name="keysym"/>, in one go.</summary>
    public void QuickKey(int keysym)
    {
        var code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, true, 0);
        XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
        XSync(_display, false);
    }

    /// <summary>The keys with the X key symbols <paramref name="keysyms"/> pressed together, then released together, in one go.</summary>
    public void Chord(params int[] keysyms)
    {
        var codes = keysyms.Select(k => XKeysymToKeycode(_display, k)).ToArray();
        foreach (var code in codes) XTestFakeKeyEvent(_display, code, true, 0);
        foreach (var code in codes) XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
        XSync(_display, false);
    }

    public const int KeysymEscape = 0xff1b, KeysymReturn = 0xff0d, KeysymSpace = 0x20, KeysymBackSpace = 0xff08;
    public const int KeysymShiftL = 0xffe1, KeysymShiftR = 0xffe2, KeysymA = 0x61, KeysymL = 0x6c;

    /// <summary>
    /// Types <paramref name="text"/> code point by code point, as a keyboard with a key for each
    /// would: every code point gets a key code that the keyboard map leaves empty, mapped to its
    /// Unicode key symbol (0x1000000 + code point), then pressed and released. The window's
    /// library turns each press into text input, exactly as for a person's layout. Spare key codes
    /// are used in turn, so a key still in flight is never remapped under it.
    /// </summary>
    public void TypeText(string text)
    {
        _spare ??= SpareKeycodes();
        if (_spare.Count == 0) throw new InvalidOperationException("the X keyboard map has no empty key code to map a character to");
        var i = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var code = _spare[i++ % _spare.Count];
            var keysym = rune.Value is >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff ? rune.Value : 0x1000000 + rune.Value;
            XChangeKeyboardMapping(_display, code, 1, new[] { (IntPtr)keysym }, 1);
            _remapped.Add(code);
            XSync(_display, false);
            XTestFakeKeyEvent(_display, (uint)code, true, 0);
            XTestFakeKeyEvent(_display, (uint)code, false, 0);
            XSync(_display, false);
        }
    }

    private List<int> SpareKeycodes()
    {
        XDisplayKeycodes(_display, out var min, out var max);
        var map = XGetKeyboardMapping(_display, (byte)min, max - min + 1, out var per);
        var spare = new List<int>();
        try
        {
            for (var code = min; code <= max; code++)
            {
                var empty = true;
                for (var k = 0; k < per && empty; k++)
                    empty = Marshal.ReadIntPtr(map, ((code - min) * per + k) * IntPtr.Size) == IntPtr.Zero;
                if (empty) spare.Add(code);
            }
        }
        finally { XFree(map); }
        return spare;
    }

    public void Dispose()
    {
        // The key codes go back to empty: the display outlives this test.
        foreach (var code in _remapped) XChangeKeyboardMapping(_display, code, 1, new[] { IntPtr.Zero }, 1);
        XSync(_display, false);
        XCloseDisplay(_display);
    }
}
