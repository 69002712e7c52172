using System.Diagnostics;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// One run of the game as a host drives it: the world, the replay or recording of its input,
/// the log and trace files. The window host and the headless host share it, so the same game
/// runs with or without a window.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly InputScript? _replay;
    private readonly InputRecorder? _recorder;
    private readonly List<IDisposable> _owned = new();

    public GameSession(World world, GameOptions options, IEnumerable<IDisposable>? owned = null)
    {
        World = world;
        Options = options;
        if (owned != null) _owned.AddRange(owned);
        if (options.ReplayFile != null)
        {
            _replay = InputScript.Load(options.ReplayFile);
            world.Trace.Written += _replay.Observe;
        }
        if (options.RecordFile != null) _recorder = new InputRecorder(options.RecordFile, world.Input);
    }

    public World World { get; }
    public GameOptions Options { get; }

    /// <summary>True when frames advance by exactly 1/60 s (replays, so they play the same every time).</summary>
    public bool FixedStep => _replay != null || World.Headless;

    /// <summary>Time since the process started (including the runtime's own start), for start-up figures.</summary>
    public static TimeSpan Uptime => DateTime.Now - Process.GetCurrentProcess().StartTime;

    /// <summary>Names of screenshots the replay asked for in the frame that just ran.</summary>
    public List<string> PendingShots { get; } = new();

    public bool QuitRequested => World.App.QuitRequested || (Options.MaxFrames > 0 && World.Clock.FrameCount >= Options.MaxFrames);

    /// <summary>Runs one frame, feeding the replay's input for it first.</summary>
    public void RunFrame(float seconds)
    {
        var next = World.Clock.FrameCount + 1;
        if (_replay != null)
            foreach (var m in _replay.Feed(next, World.Input))
            {
                if (m.Kind == "shot" && m.Value != null) PendingShots.Add(m.Value);
                else if (m.Kind == "quit") World.App.Quit();
                else if (m.Kind == "close" && !World.RequestClose()) World.App.Quit();
            }
        World.Frame(FixedStep ? 1f / 60f : seconds);
    }

    public void Quit()
    {
        World.ApplicationQuit();
        World.Trace.Write("quit");
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        foreach (var d in _owned) d.Dispose();
    }
}

/// <summary>Runs a session with no window: the same frames, nothing drawn.</summary>
public static class HeadlessHost
{
    public static void Run(GameSession session)
    {
        var world = session.World;
        var clock = Stopwatch.StartNew();
        const double period = 1.0 / 60;
        // When the frame that runs next is due, in seconds of the stopwatch: one period after the
        // last one was due (a late frame is caught up, not skipped), moved onto the world's beat.
        var due = 0.0;
        var timings = new FrameTimings();
        timings.Between(world.Trace, session.Options.TimingsFrom, session.Options.TimingsUntil);
        while (!session.QuitRequested)
        {
            timings.Begin();
            session.RunFrame(1f / 60f);
            timings.End();
            foreach (var shot in session.PendingShots)
                world.Log.Info($"Screenshot \"{shot}\" skipped: nothing is drawn without a window.");
            session.PendingShots.Clear();
            if (session.Options.Fast) continue;
            due += period + FramePacer.Shift(world, period, clock.Elapsed.TotalSeconds - due);
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (session.Options.PrintTimings) Console.WriteLine(timings.Summary(session.Options.TimingsSkip));
        session.Quit();
    }
}
