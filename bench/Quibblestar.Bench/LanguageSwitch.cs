using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Hosting;

namespace Quibblestar.Bench;

/// <summary>
/// The cost of a change of language with the main menu open, in the real game drawn by its real
/// renderer in a window: the change itself (every text of the open screens re-set, re-laid and,
/// where new, re-shaped) plus the update and the draw of that frame, and then the frame after it.
/// The languages are switched in turn, English, Hindi, Gujarati, Japanese, many times over; the
/// first round is also given alone, since a player who changes language meets every text for the
/// first time.
/// </summary>
internal static class LanguageSwitch
{
    private static readonly string[] Languages = { "English", "Hindi", "Gujarati", "Japanese" };

    public static void Run(int switches)
    {
        // QS_BENCH_DATA picks where the profile lives (for instance a memory file system, to
        // tell the preference file's flush to disk apart from the rest of the frame).
        var parent = Environment.GetEnvironmentVariable("QS_BENCH_DATA");
        var dir = parent is { Length: > 0 } ? Directory.CreateDirectory(Path.Combine(parent, "qs-bench-locale-" + Guid.NewGuid().ToString("N"))).FullName
            : Directory.CreateTempSubdirectory("qs-bench-locale-").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"),
            "{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Bench\",\"CurrentLanguage\":\"English\"}}");
        var options = GameOptions.Parse(new[] { "--data-dir", dir, "--window", "640x1136", "--mute" });
        using var session = GameBoot.CreateSession(options);
        using var host = new SwitchHost(session, switches);
        host.Run();
        var r = host.Result;
        if (r.Switch.Count == 0) throw new InvalidOperationException("no language switch was measured: the main menu was never reached");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"language switch, main menu in a 640x1136 window: ChangeLocale + that frame's update + draw, median {Q(r.Switch, 0.5):0.00} ms, p99 {Q(r.Switch, 0.99):0.00} ms, max {r.Switch.Max():0.00} ms over {r.Switch.Count} switches (target: under one frame, 16 ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"language switch: ChangeLocale alone median {Q(r.Change, 0.5):0.00} ms, p99 {Q(r.Change, 0.99):0.00} ms; with the frame's update median {Q(r.Update, 0.5):0.00} ms; the first frame after a switch median {Q(r.After, 0.5):0.00} ms, p99 {Q(r.After, 0.99):0.00} ms; a frame without a switch median {Q(r.Steady, 0.5):0.00} ms"));
        Console.WriteLine("language switch, the first round (each language's texts met for the first time; English was shown at start): " + string.Join(", ",
            r.First.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Language} {f.Switch:0.0} ms (+ {f.After:0.0} ms the frame after)"))));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static double Q(List<double> xs, double q)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s[Math.Clamp((int)Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
    }

    internal sealed record Figures(List<double> Switch, List<double> Change, List<double> Update, List<double> After, List<double> Steady, List<(string Language, double Switch, double After)> First);

    /// <summary>
    /// A window that runs the game's frames and draws them as the game's own window does, with a
    /// change of language every third frame once the main menu has settled; unpaced, so frames
    /// follow each other as fast as they are made.
    /// </summary>
    private sealed class SwitchHost : Game
    {
        private const int SettleFrames = 90, Every = 3;
        private readonly GameSession _session;
        private readonly int _switches;
        private readonly GraphicsDeviceManager _graphics;
        private MonoGameRenderer? _renderer;
        private int _menuFrames = -1, _done, _sinceSwitch = -1;
        private long _frameStart;
        private double _changeMs, _updateMs;
        private string _language = "";
        private readonly int _limitFrames;

        public Figures Result { get; } = new(new(), new(), new(), new(), new(), new());

        public SwitchHost(GameSession session, int switches)
        {
            _session = session;
            _switches = switches;
            _limitFrames = 60 * 60 + switches * Every * 4;
            _graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = session.Options.WindowWidth,
                PreferredBackBufferHeight = session.Options.WindowHeight,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        protected override void Initialize()
        {
            base.Initialize();
            _renderer = new MonoGameRenderer(GraphicsDevice);
            _session.World.Headless = false;
            _session.World.Screen.Resize(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height);
        }

        protected override void Update(GameTime gameTime)
        {
            _frameStart = Stopwatch.GetTimestamp();
            _changeMs = -1;
            if (_menuFrames < 0 && StackManager.Instance.PeekScreen()?.screenName == "MainScreen") _menuFrames = 0;
            if (_menuFrames >= 0) _menuFrames++;
            if (_menuFrames > SettleFrames && (_menuFrames - SettleFrames) % Every == 0 && _done < _switches)
            {
                _language = Languages[(_done + 1) % Languages.Length];
                LocaleManager.Instance.ChangeLocale(_language);
                _changeMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
                if (LocaleManager.Instance.currentLocale?.languageName != _language)
                    throw new InvalidOperationException($"the change to {_language} did not take");
            }
            _session.RunFrame(1f / 60f);
            _updateMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
            if (_done >= _switches || _session.World.Clock.FrameCount > _limitFrames) Exit();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            _renderer!.Draw(_session.World, GraphicsDevice.Viewport);
            var ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
            if (_changeMs >= 0)
            {
                Result.Update.Add(_updateMs);
                Result.Switch.Add(ms);
                Result.Change.Add(_changeMs);
                _done++;
                _sinceSwitch = 0;
            }
            else if (_sinceSwitch == 0)
            {
                Result.After.Add(ms);
                if (_done <= Languages.Length) Result.First.Add((_language, Result.Switch[^1], ms));
                _sinceSwitch = 1;
            }
            else if (_sinceSwitch > 0) Result.Steady.Add(ms);
            base.Draw(gameTime);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _renderer?.Dispose();
            base.Dispose(disposing);
        }
    }
}
