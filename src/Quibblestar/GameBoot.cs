using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Hosting;
using Quibblestar.Platform.Links;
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

    /// <summary>How long a later launch waits for the running copy to take its link.</summary>
    public static readonly TimeSpan HandOffTimeout = TimeSpan.FromSeconds(10);

    public static int Run(GameOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDirectory ?? GameOptions.DefaultDataDirectory());
        if (options.InstallDesktopEntry || options.UninstallDesktopEntry) return DesktopEntryCommand.Run(options, dataDir);
        if (options.ShowReminder != null)
        {
            // A timer's reminder: the game opens only when the player clicks it.
            var clicked = ReminderCommand.ShowAndWait(dataDir, options.ShowReminder);
            if (clicked == null) return 0;
            options.ShowReminder = null;
            options.Reminder = clicked;
        }

        string? folderProblem = null;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folderProblem = e.Message; }
        string? link = null;
        var linkIgnored = false;
        if (options.Link != null)
        {
            if (App.InviteLinkController.TryRoomCode(options.Link, out _)) link = options.Link;
            else
            {
                Console.Error.WriteLine("The argument is not a Quibblestar invite link (quibblestar://join?roomid=CODE, CODE eight digits); it is ignored.");
                linkIgnored = true;
            }
        }

        LinkChannel? channel = null;
        string? lockProblem = null;
        if (folderProblem == null) channel = LinkChannel.Claim(dataDir, out lockProblem);
        var otherCopyRuns = channel == null && folderProblem == null && lockProblem == null;
        // Another copy runs with this data folder. A launch with a link (a click on one) hands it
        // over and ends, so a link never opens a second window. It leaves the log file alone:
        // the running copy writes there.
        if (otherCopyRuns && options.Link != null) return HandOff(dataDir, link);
        if (otherCopyRuns && options.Reminder != null) return HandOffReminder(dataDir, options.Reminder);

        var log = new TextLog(Path.Combine(dataDir, DataFolder.LogFolderName, "quibblestar.log"));
        if (linkIgnored) log.Info("The command line's argument is not an invite link; ignored.");
        if (otherCopyRuns)
        {
            Console.WriteLine("Quibblestar is running already with this data folder; this copy starts too, and invite links keep going to the first one.");
            log.Info("Another copy runs with this data folder; this one starts without taking invite links.");
        }
        else if (lockProblem != null)
        {
            log.Warn($"Invite links from later launches cannot be taken: {lockProblem}.");
        }

        GameSession session;
        try
        {
            session = CreateSession(options, dataDir, log, folderProblem);
        }
        catch (Exception e) when (e is ResourceException or TemplateException or IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"Quibblestar cannot start: {e.Message}");
            channel?.Dispose();
            log.Dispose();
            return 1;
        }
        try
        {
            return Run(session, channel, link, options.Reminder);
        }
        finally
        {
            // The channel logs as it closes, so it goes before the session's log.
            channel?.Dispose();
            session.Dispose();
        }
    }

    /// <summary>A later launch's link to the running copy: 0 once it took it, 1 when it refused or did not answer.</summary>
    private static int HandOff(string dataDir, string? link)
    {
        if (link == null)
        {
            Console.Error.WriteLine("Quibblestar is running already; the argument was not an invite link, so nothing was handed to it.");
            return 1;
        }
        switch (LinkChannel.Send(dataDir, link, HandOffTimeout))
        {
            case HandOffResult.Delivered:
                Console.WriteLine("Quibblestar is running already: the invite link was handed to it.");
                return 0;
            case HandOffResult.Rejected:
                Console.Error.WriteLine("The running Quibblestar refused the invite link.");
                return 1;
            default:
                Console.Error.WriteLine($"Quibblestar is running already with this data folder but did not take the invite link within {HandOffTimeout.TotalSeconds:0} s.");
                return 1;
        }
    }

    /// <summary>A clicked reminder's payload to the running copy: 0 once it took it.</summary>
    private static int HandOffReminder(string dataDir, string payload)
    {
        switch (LinkChannel.Send(dataDir, Services.ReminderLine.For(payload), HandOffTimeout))
        {
            case HandOffResult.Delivered:
                Console.WriteLine("Quibblestar is running already: the reminder was handed to it.");
                return 0;
            case HandOffResult.Rejected:
                Console.Error.WriteLine("The running Quibblestar refused the reminder.");
                return 1;
            default:
                Console.Error.WriteLine($"Quibblestar is running already with this data folder but did not take the reminder within {HandOffTimeout.TotalSeconds:0} s.");
                return 1;
        }
    }

    private static int Run(GameSession session, LinkChannel? channel, string? link, string? reminder)
    {
        var options = session.Options;
        var world = session.World;
        // A link given at launch opens when loading ends; so do links handed over by later
        // launches, which arrive on the socket's thread and are passed to the main loop. A
        // clicked reminder travels the same ways and waits for the menus.
        if (link != null) App.InviteLinkController.Receive(world, link);
        if (reminder != null) Services.NotificationManager.Receive(world, reminder);
        channel?.Listen(world.Log,
            l => App.InviteLinkController.TryRoomCode(l, out _) || Services.ReminderLine.TryPayload(l, out _),
            l => world.MainThread.Post(() =>
            {
                if (Services.ReminderLine.TryPayload(l, out var payload)) Services.NotificationManager.Receive(world, payload);
                else App.InviteLinkController.Receive(world, l);
            }));
        // Ctrl+C or a SIGTERM quits the way closing the window does: the stake of a match
        // not yet opened comes back, the opponent is told at once, the files are flushed.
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
                session.World.Trace.Write("first_frame", ("uptime_ms", Math.Round(GameSession.Uptime.TotalMilliseconds)));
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
        return 0;
    }

    /// <summary>Makes the world with its files in the data folder and opens the loading scene.</summary>
    public static GameSession CreateSession(GameOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDirectory ?? GameOptions.DefaultDataDirectory());
        string? folderProblem = null;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { folderProblem = e.Message; }
        var log = new TextLog(Path.Combine(dataDir, DataFolder.LogFolderName, "quibblestar.log"));
        try { return CreateSession(options, dataDir, log, folderProblem); }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>The session over a log already open; the session closes the log when it is disposed.</summary>
    private static GameSession CreateSession(GameOptions options, string dataDir, TextLog log, string? folderProblem)
    {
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
        world.LoadFontsInBackground();
        trace.Clock = world.Clock;
        Diagnostics.MemoryTrace.Attach(trace);
        var online = GameWorld.Attach(world, options.Server);
        var reminders = ReminderCenter(options, dataDir, log);
        Services.NotificationManager.Center = reminders;
        Games.MatchSeed.Fixed = options.Seed;
        world.Scenes.LoadScene(options.StartScene ?? "Loading");
        // The room service served here stops before the log it writes to is closed.
        return new GameSession(world, options, new IDisposable[] { reminders, online, trace, log });
    }

    /// <summary>Variables a reminder shown after the game has closed needs to reach this desktop, and to open the game there.</summary>
    private static readonly string[] ReminderEnvironment = { "DBUS_SESSION_BUS_ADDRESS", "DISPLAY", "WAYLAND_DISPLAY", "XAUTHORITY", "XDG_RUNTIME_DIR", "XDG_DATA_HOME", "DOTNET_ROOT", "LANG" };

    /// <summary>
    /// The desktop's reminders. A timer runs this build again with "--show-reminder KEY", on the
    /// same data folder and, when it was given, the same room service and headless mode, so a
    /// click opens the game as it was run.
    /// </summary>
    private static Platform.Notifications.IReminderCenter ReminderCenter(GameOptions options, string dataDir, TextLog log)
    {
        var process = Environment.ProcessPath;
        if (process == null)
        {
            log.Info("Reminders are off: the path of the running program is not known.");
            return new Platform.Notifications.SilentReminderCenter();
        }
        var command = new List<string> { process };
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            command.Add(typeof(GameBoot).Assembly.Location);
        command.AddRange(new[] { "--data-dir", dataDir });
        if (options.Headless) command.Add("--headless");
        if (!string.IsNullOrWhiteSpace(options.Server)) command.AddRange(new[] { "--server", options.Server });
        command.Add("--show-reminder");
        var environment = new Dictionary<string, string>();
        foreach (var name in ReminderEnvironment)
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value) environment[name] = value;
        return new Platform.Notifications.DesktopReminderCenter(log, dataDir, command, environment, null, ReminderCommand.Icon());
    }
}
