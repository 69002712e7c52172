using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quibblestar.Platform.Engine;
using SkiaSharp;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// The native window: a resizable portrait window that shows the game letterboxed at the
/// canvas's aspect (640 x 1136), turns mouse, touch, keys and gamepads into the world's input,
/// and draws the world every frame. F11 toggles full screen.
/// </summary>
public sealed class WindowHost : Game
{
    private static readonly Color Letterbox = new(18, 12, 40);
    private readonly GameSession _session;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Func<GameSession, bool> _onFirstDraw;
    private MonoGameRenderer? _renderer;
    private Rectangle _view;
    private bool _mouseDown;
    private int _touchId = -1;
    private KeyboardState _keys;
    private bool _firstDrawn;
    private int _windowedWidth, _windowedHeight;
    private readonly FrameTimings _timings = new();

    /// <param name="onFirstDraw">Called after the first frame is on screen (start-up timing).</param>
    public WindowHost(GameSession session, Func<GameSession, bool>? onFirstDraw = null)
    {
        _session = session;
        _onFirstDraw = onFirstDraw ?? (_ => true);
        if (!session.Options.WindowSizeGiven) FitToDisplay(session.Options);
        _timings.Between(session.World.Trace, session.Options.TimingsFrom, session.Options.TimingsUntil);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = session.Options.WindowWidth,
            PreferredBackBufferHeight = session.Options.WindowHeight,
            IsFullScreen = session.Options.FullScreen,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            SupportedOrientations = DisplayOrientation.Portrait,
        };
        _windowedWidth = session.Options.WindowWidth;
        _windowedHeight = session.Options.WindowHeight;
        IsMouseVisible = true;
        // Frames run at the clock's target rate (60 per second) even where the display does not
        // pace them; a replay then also keeps the pace it had when it was recorded.
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, session.World.Clock.TargetFrameRate));
        Window.AllowUserResizing = true;
        Window.Title = "Quibblestar";
        Window.ClientSizeChanged += (_, _) => UpdateView();
        Window.TextInput += OnTextInput;
        // On a desktop a window that only loses the focus is still in view and plays on; only a
        // minimised or hidden window is the game going to the background (see Update).
        Activated += (_, _) => session.World.ApplicationFocus(true);
        Deactivated += (_, _) => session.World.ApplicationFocus(false);
    }

    /// <summary>
    /// The default window, made smaller on a display too short for it: the whole window, with its
    /// title bar and the desktop's panels, stays on the screen from the first frame.
    /// </summary>
    private static void FitToDisplay(GameOptions options)
    {
        int displayHeight;
        try { displayHeight = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height; }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { return; }
        var (width, height) = DefaultSize(options.WindowWidth, options.WindowHeight, displayHeight);
        options.WindowWidth = width;
        options.WindowHeight = height;
    }

    /// <summary>The size <paramref name="width"/> x <paramref name="height"/>, scaled down to 88% of the display's height where it is taller, never below the smallest window.</summary>
    public static (int Width, int Height) DefaultSize(int width, int height, int displayHeight)
    {
        var room = (int)(displayHeight * 0.88);
        if (displayHeight <= 0 || height <= room) return (width, height);
        var h = Math.Max(MinimumHeight, room);
        var w = Math.Max(MinimumWidth, (int)Math.Round(h * (double)width / height));
        return (w, h);
    }

    protected override void Initialize()
    {
        base.Initialize();
        _renderer = new MonoGameRenderer(GraphicsDevice);
        UpdateView();
        _session.World.Headless = false;
        SdlWindow.SetMinimumSize(Window.Handle, MinimumWidth, MinimumHeight);
        _events = SdlEvents.TryStart(Window.Handle, OnPointerEvent, OnKeyEvent, OnSdlText, OnSdlComposition);
        if (_events == null)
            _session.World.Log.Warn("The window's event stream cannot be read; input is read once a frame, so a very short click may be missed.");
    }

    /// <summary>The smallest window: the canvas at a little over half its size, where its smallest texts still read.</summary>
    public const int MinimumWidth = GameOptions.MinimumWindowWidth, MinimumHeight = GameOptions.MinimumWindowHeight;

    private SdlEvents? _events;
    private readonly GamePadPoller _pads = new();
    private bool _fullScreenAsked;

    // A replay drives input by itself; live input would make it play differently.
    private bool LiveInput => _session.Options.ReplayFile == null;

    private void OnPointerEvent(SdlEvents.PointerEvent e)
    {
        if (!LiveInput) return;
        var p = ToCanvas(new Point(e.X, e.Y));
        _session.World.Input.Enqueue(new InputEvent(e.Kind, p.X, p.Y));
    }

    private void OnKeyEvent(Key key, bool pressed, bool repeat)
    {
        if (key == Key.F11)
        {
            // Not here, inside the library's event pump: the next update changes the window.
            if (pressed && !repeat) _fullScreenAsked = true;
            return;
        }
        if (LiveInput) ApplyKey(_session.World.Input, key, pressed, repeat);
    }

    /// <summary>
    /// A key event of the window as the game's input: a press and a release as they are; the
    /// system's repeat of a held key only for the editing keys, as a release and a new press, so
    /// a held Backspace deletes on and a held tap key (Shift, A, L) or Space taps once.
    /// </summary>
    internal static void ApplyKey(InputState input, Key key, bool pressed, bool repeat)
    {
        if (!repeat)
        {
            if (pressed) input.KeyDown(key);
            else input.KeyUp(key);
        }
        else if (key is Key.Backspace or Key.Delete or Key.Left or Key.Right)
        {
            input.KeyUp(key);
            input.KeyDown(key);
        }
    }

    /// <summary>The largest rectangle of the canvas's aspect that fits the window, centred.</summary>
    public static Rectangle LetterboxRect(int width, int height)
    {
        var aspect = InputState.CanvasSize.X / InputState.CanvasSize.Y;
        int w = width, h = (int)MathF.Round(width / aspect);
        if (h > height)
        {
            h = height;
            w = (int)MathF.Round(height * aspect);
        }
        return new Rectangle((width - w) / 2, (height - h) / 2, Math.Max(1, w), Math.Max(1, h));
    }

    private void UpdateView()
    {
        var pp = GraphicsDevice?.PresentationParameters;
        if (pp == null) return;
        _view = LetterboxRect(pp.BackBufferWidth, pp.BackBufferHeight);
        _session.World.Screen.Resize(_view.Width, _view.Height);
        if (_firstDrawn) TraceGeometry();
    }

    /// <summary>Where the window and the game's picture in it are, in screen pixels (for tools and tests that click into it).</summary>
    private void TraceGeometry()
    {
        var b = Window.ClientBounds;
        _session.World.Trace.Write("window", ("x", b.X), ("y", b.Y), ("width", b.Width), ("height", b.Height),
            ("view_x", _view.X), ("view_y", _view.Y), ("view_width", _view.Width), ("view_height", _view.Height),
            ("events", _events != null));
    }

    private Vector2 ToCanvas(Point p) => new(
        (p.X - _view.X) * InputState.CanvasSize.X / _view.Width,
        (p.Y - _view.Y) * InputState.CanvasSize.Y / _view.Height);

    // MonoGame's text event, used only where the event stream cannot be read: it carries one UTF-16
    // unit at a time and drops every character outside the basic plane.
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (_events != null || !LiveInput || char.IsControl(e.Character)) return;
        _session.World.Input.Type(e.Character.ToString());
    }

    private void OnSdlText(string text)
    {
        if (!LiveInput) return;
        // Control characters come as key presses (Backspace, Enter, Tab).
        if (text.Any(char.IsControl)) text = string.Concat(text.Where(c => !char.IsControl(c)));
        if (text.Length > 0) _session.World.Input.Type(text);
    }

    private void OnSdlComposition(string text, int cursor)
    {
        if (LiveInput) _session.World.Input.Compose(text, cursor);
    }

    private bool _textInputOn = true;
    private UI.RectangleF _imeRect;

    /// <summary>
    /// Text input (and with it the system's input method) is on only while a field takes typing:
    /// otherwise an input method would take the Space that taps in a match for its own use. Its
    /// candidate window is placed under the caret.
    /// </summary>
    private void SyncTextInput()
    {
        var field = _session.World.EventSystem.Selected as UI.InputField;
        var want = field is { IsFocused: true };
        if (want != _textInputOn)
        {
            _textInputOn = want;
            SdlTextInput.Enable(want);
            _imeRect = default;
        }
        if (!want || field!.Caret is not { IsAlive: true } caret) return;
        var corners = caret.RectTransform.GetWorldCorners();
        var a = _session.World.EventSystem.WorldToCanvas(new Vector2(corners[0].X, corners[0].Y));
        var b = _session.World.EventSystem.WorldToCanvas(new Vector2(corners[2].X, corners[2].Y));
        var rect = new UI.RectangleF(
            _view.X + Math.Min(a.X, b.X) * _view.Width / InputState.CanvasSize.X,
            _view.Y + Math.Min(a.Y, b.Y) * _view.Height / InputState.CanvasSize.Y,
            Math.Max(1, Math.Abs(b.X - a.X) * _view.Width / InputState.CanvasSize.X),
            Math.Max(1, Math.Abs(b.Y - a.Y) * _view.Height / InputState.CanvasSize.Y));
        if (rect == _imeRect) return;
        _imeRect = rect;
        SdlTextInput.SetRect((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    private static readonly (XnaKeys Xna, Key Key)[] KeyMap =
    {
        (XnaKeys.Escape, Key.Escape), (XnaKeys.Space, Key.Space), (XnaKeys.Enter, Key.Enter),
        (XnaKeys.Back, Key.Backspace), (XnaKeys.Delete, Key.Delete), (XnaKeys.Left, Key.Left),
        (XnaKeys.Right, Key.Right), (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End), (XnaKeys.Tab, Key.Tab),
        (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down), (XnaKeys.LeftShift, Key.LeftShift),
        (XnaKeys.RightShift, Key.RightShift), (XnaKeys.A, Key.A), (XnaKeys.L, Key.L),
    };

    /// <summary>Reads input states once a frame: only where the event stream cannot be read.</summary>
    private void PollInput()
    {
        var input = _session.World.Input;
        // The platform only reports the mouse, touches, keys and typing to the window that has
        // them, so no focus check is needed (and a desktop without a window manager never
        // reports the window as active).
        {
            var mouse = Mouse.GetState();
            var pos = ToCanvas(mouse.Position);
            var down = mouse.LeftButton == ButtonState.Pressed;
            var inWindow = GraphicsDevice.Viewport.Bounds.Contains(mouse.Position);
            if (down && !_mouseDown && inWindow) { input.PointerDown(pos.X, pos.Y); _mouseDown = true; }
            else if (!down && _mouseDown) { input.PointerUp(pos.X, pos.Y); _mouseDown = false; }
            else if (_mouseDown && pos != input.PointerPosition) input.PointerMove(pos.X, pos.Y);

            foreach (var t in TouchPanel.GetState())
            {
                var tp = ToCanvas(new Point((int)t.Position.X, (int)t.Position.Y));
                if (t.State == TouchLocationState.Pressed && _touchId < 0) { _touchId = t.Id; input.PointerDown(tp.X, tp.Y); }
                else if (t.Id == _touchId && t.State == TouchLocationState.Moved) input.PointerMove(tp.X, tp.Y);
                else if (t.Id == _touchId && t.State == TouchLocationState.Released) { input.PointerUp(tp.X, tp.Y); _touchId = -1; }
            }
        }

        var keys = Keyboard.GetState();
        foreach (var (xna, key) in KeyMap)
        {
            var now = keys.IsKeyDown(xna);
            var was = _keys.IsKeyDown(xna);
            if (now && !was) input.KeyDown(key);
            else if (!now && was) input.KeyUp(key);
        }
        if (keys.IsKeyDown(XnaKeys.F11) && !_keys.IsKeyDown(XnaKeys.F11)) ToggleFullScreen();
        _keys = keys;
    }

    private void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedWidth = _graphics.PreferredBackBufferWidth;
            _windowedHeight = _graphics.PreferredBackBufferHeight;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedWidth;
            _graphics.PreferredBackBufferHeight = _windowedHeight;
            _graphics.IsFullScreen = false;
        }
        _graphics.ApplyChanges();
        UpdateView();
    }

    protected override void Update(GameTime gameTime)
    {
        _timings.Begin();
        if (_events == null && LiveInput) PollInput();
        // Pads are read as states, once a frame, in every case: MonoGame keeps them up to date
        // (plugged in, pulled out) from the events it pumps.
        if (LiveInput) _pads.Poll(_session.World.Input);
        if (_fullScreenAsked)
        {
            _fullScreenAsked = false;
            ToggleFullScreen();
        }
        // Until its first picture the window is not shown yet: that is no going away.
        var away = _drawn && SdlWindow.IsMinimizedOrHidden(Window.Handle);
        if (away != _away)
        {
            _away = away;
            _session.World.ApplicationPause(away);
        }
        _session.RunFrame((float)gameTime.ElapsedGameTime.TotalSeconds);
        if (_events != null) SyncTextInput();
        var target = TimeSpan.FromSeconds(1.0 / Math.Max(1, _session.World.Clock.TargetFrameRate));
        if (target != TargetElapsedTime) TargetElapsedTime = target;
        if (_session.QuitRequested) Exit();
        base.Update(gameTime);
        // The first update is slow (the first screen is built and its code compiled). The loop
        // would then run more updates to catch up before it draws anything; the first picture
        // goes on screen straight away instead, and the frames count from there.
        if (!_drawn) ResetElapsedTime();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(Letterbox);
        GraphicsDevice.Viewport = new Viewport(_view);
        _renderer!.Draw(_session.World, GraphicsDevice.Viewport);
        _drawn = true;
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        foreach (var shot in _session.PendingShots) SaveShot(shot);
        _session.PendingShots.Clear();
        base.Draw(gameTime);
    }

    /// <summary>
    /// A tick whose picture is not drawn (the window cannot draw now) ends its frame with its
    /// updates, so that the next frame's time does not take in the wait between them.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (base.BeginDraw()) return true;
        _timings.End();
        return false;
    }

    /// <summary>
    /// A frame's cost counts from its first update until its picture is presented, the swap of
    /// buffers included; the start-up's until the first picture is.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        _timings.End();
        if (!_firstDrawn)
        {
            _firstDrawn = true;
            TraceGeometry();
            _onFirstDraw(_session);
        }
    }

    /// <summary>Writes the back buffer (the letterboxed game area) to a PNG.</summary>
    private void SaveShot(string name)
    {
        var dir = _session.Options.ShotsDirectory;
        if (dir == null) { _session.World.Log.Info($"Screenshot \"{name}\" skipped: no --shots folder."); return; }
        var pp = GraphicsDevice.PresentationParameters;
        var data = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
        GraphicsDevice.GetBackBufferData(data);
        var safe = string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        var path = Path.Combine(dir, safe + ".png");
        Directory.CreateDirectory(dir);
        var info = new SKImageInfo(_view.Width, _view.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        var px = new byte[_view.Width * _view.Height * 4];
        for (var y = 0; y < _view.Height; y++)
            for (var x = 0; x < _view.Width; x++)
            {
                var c = data[(y + _view.Y) * pp.BackBufferWidth + x + _view.X];
                var i = (y * _view.Width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
            }
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        using var image = SKImage.FromBitmap(bmp);
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        using (var fs = File.Create(path)) png.SaveTo(fs);
        _session.World.Trace.Write("shot", ("name", name), ("file", path));
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The close button of the window: the game may ask first (a match in progress loses its
        // stake). An exit the game itself asked for, or the frame limit, goes ahead.
        if (!_session.QuitRequested && _session.World.RequestClose())
        {
            args.Cancel = true;
            return;
        }
        if (_session.Options.PrintTimings) Console.WriteLine(_timings.Summary(_session.Options.TimingsSkip));
        _session.Quit();
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _events?.Dispose();
            _events = null;
            _renderer?.Dispose();
        }
        base.Dispose(disposing);
    }

    private bool _away;
    private bool _drawn;

    /// <summary>Text input of the windowing library: on only while a field has the focus, with the caret's box for input methods.</summary>
    private static class SdlTextInput
    {
        [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
        private delegate void Call();

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct Rect { public int X, Y, W, H; }

        [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
        private delegate void RectCall(ref Rect rect);

        private static readonly Call? Start = SdlNative.Export<Call>("SDL_StartTextInput");
        private static readonly Call? Stop = SdlNative.Export<Call>("SDL_StopTextInput");
        private static readonly RectCall? InputRect = SdlNative.Export<RectCall>("SDL_SetTextInputRect");

        public static void Enable(bool on) => (on ? Start : Stop)?.Invoke();

        public static void SetRect(int x, int y, int width, int height)
        {
            var r = new Rect { X = x, Y = y, W = width, H = height };
            InputRect?.Invoke(ref r);
        }
    }

    /// <summary>
    /// The window's state as the windowing library knows it, read through its own native library
    /// (already loaded by MonoGame). Where it cannot be read, a window never counts as away.
    /// </summary>
    private static class SdlWindow
    {
        private const uint Hidden = 0x8, Minimized = 0x40;

        [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
        private delegate uint GetFlags(IntPtr window);

        private static readonly GetFlags? Flags = SdlNative.Export<GetFlags>("SDL_GetWindowFlags");

        [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
        private delegate void SetSize(IntPtr window, int width, int height);

        private static readonly SetSize? MinimumSize = SdlNative.Export<SetSize>("SDL_SetWindowMinimumSize");

        public static void SetMinimumSize(IntPtr window, int width, int height)
        {
            if (MinimumSize != null && window != IntPtr.Zero) MinimumSize(window, width, height);
        }

        public static bool IsMinimizedOrHidden(IntPtr window)
            => Flags != null && window != IntPtr.Zero && (Flags(window) & (Hidden | Minimized)) != 0;
    }
}
