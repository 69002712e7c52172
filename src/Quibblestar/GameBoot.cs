using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Hosting;
using Quibblestar.Platform.Resources;

namespace Quibblestar;

/// <summary>Builds the game's world from the command line and hands it to the window or the headless host.</summary>
public static class GameBoot
{
#if DEBUG
    private const bool DevelopmentBuild = true;
#else
    private const bool DevelopmentBuild = false;
#endif

    public static int Run(GameOptions options)
    {
        GameSession session;
        try
        {
            session = CreateSession(options);
        }
        catch (Exception e) when (e is ResourceException or TemplateException or IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"Quibblestar cannot start: {e.Message}");
            return 1;
        }
        using (session)
        {
            // Ctrl+C or a SIGTERM quits the way closing the window does: the stake of a match
            // not yet opened comes back, the opponent is told at once, the files are flushed.
            var world = session.World;
            void QuitOnSignal(System.Runtime.InteropServices.PosixSignalContext c)
            {
                c.Cancel = true;
                world.MainThread.Post(() => world.App.Quit());
            }
            using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, QuitOnSignal);
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitOnSignal);
            if (options.Headless)
            {
                void First()
                {
                    session.World.FrameEnded -= First;
                    if (options.PrintTimings) Console.WriteLine($"first-frame-ms {GameSession.Uptime.TotalMilliseconds:0}");
                }
                session.World.FrameEnded += First;
                HeadlessHost.Run(session);
            }
            else
            {
                using var host = new WindowHost(session, s =>
                {
                    if (s.Options.PrintTimings) Console.WriteLine($"first-frame-ms {GameSession.Uptime.TotalMilliseconds:0}");
                    s.World.Trace.Write("first_frame", ("uptime_ms", Math.Round(GameSession.Uptime.TotalMilliseconds)));
                    return true;
                });
                host.Run();
            }
        }
        return 0;
    }

    /// <summary>Makes the world with its files in the data folder and opens the loading scene.</summary>
    public static GameSession CreateSession(GameOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDirectory ?? GameOptions.DefaultDataDirectory());
        string? folderProblem = null;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folderProblem = e.Message; }
        var log = new TextLog(Path.Combine(dataDir, "logs", "quibblestar.log"));
        log.Info($"Quibblestar starting; data in {dataDir}.");
        if (folderProblem != null) log.Warn($"The data folder {dataDir} cannot be made ({folderProblem}); nothing will be kept this run.");
        var trace = new EventTrace(options.TraceFile);
        var types = new ComponentTypes(typeof(GameBoot).Assembly);
        var resources = new ResourceLoader(ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), types);
        var prefs = new Preferences(Path.Combine(dataDir, "prefs.json"), log);
        IAudioBackend audio = options.Headless || options.Mute ? new SilentAudioBackend() : new MonoGameAudioBackend(log);
        var app = new DesktopAppServices(dataDir, DevelopmentBuild, log);
        var world = new World(new WorldServices
        {
            Log = log,
            Resources = resources,
            Preferences = prefs,
            Audio = audio,
            App = app,
            Trace = trace,
            Screen = new ScreenInfo(640, 1136),
        });
        world.Headless = options.Headless;
        trace.Clock = world.Clock;
        var online = GameWorld.Attach(world, options.Server);
        world.Scenes.LoadScene(options.StartScene ?? "Loading");
        // The room service served here stops before the log it writes to is closed.
        return new GameSession(world, options, new IDisposable[] { online, trace, log });
    }
}
