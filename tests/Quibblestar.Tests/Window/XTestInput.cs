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

    private readonly IntPtr _display;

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

    public const int KeysymEscape = 0xff1b, KeysymReturn = 0xff0d, KeysymSpace = 0x20;

    public void Dispose() => XCloseDisplay(_display);
}
