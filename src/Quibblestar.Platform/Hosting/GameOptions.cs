using System.Globalization;

namespace Quibblestar.Platform.Hosting;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    public string? DataDirectory { get; set; }
    public bool Headless { get; set; }
    public string? RecordFile { get; set; }
    public string? ReplayFile { get; set; }
    public string? TraceFile { get; set; }

    /// <summary>Quit after this many frames (0: run until asked to quit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Headless only: run frames as fast as possible instead of at 60 per second.</summary>
    public bool Fast { get; set; }

    /// <summary>Where screenshots asked for by a replay are written.</summary>
    public string? ShotsDirectory { get; set; }

    /// <summary>The smallest window, in pixels: the canvas at a little over half its size, where its smallest texts still read.</summary>
    public const int MinimumWindowWidth = 360, MinimumWindowHeight = 640;

    /// <summary>The size was chosen on the command line; otherwise the window fits the display.</summary>
    public bool WindowSizeGiven { get; set; }

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;
    public bool FullScreen { get; set; }

    /// <summary>Plays no sound even when a device exists.</summary>
    public bool Mute { get; set; }

    /// <summary>The room service address; empty for the built-in default.</summary>
    public string? Server { get; set; }

    /// <summary>The scene to start in instead of the loading scene (development and the sound check).</summary>
    public string? StartScene { get; set; }

    /// <summary>When set, every match draws its random picks (car bodies, start angles, the bot's pace) from this seed, so a replay plays the same match again.</summary>
    public int? Seed { get; set; }

    /// <summary>Stamps of the start-up milestones (first frame, first screen) are printed to stdout.</summary>
    public bool PrintTimings { get; set; }

    /// <summary>Frames left out of the frame-time figures (start-up work).</summary>
    public int TimingsSkip { get; set; } = 30;

    /// <summary>When set, frame times count only from the first trace event of this name (a match's start, say).</summary>
    public string? TimingsFrom { get; set; }

    /// <summary>When set, frame times stop counting at the first trace event of this name after they began.</summary>
    public string? TimingsUntil { get; set; }

    /// <summary>The invite link the game was opened with (its one plain argument), not yet checked.</summary>
    public string? Link { get; set; }

    /// <summary>The payload of a clicked reminder the game is opened with (a JSON text), not yet checked.</summary>
    public string? Reminder { get; set; }

    /// <summary>Show the kept reminder of this key, wait for the player to click it or let it go, and open the game on a click.</summary>
    public string? ShowReminder { get; set; }

    /// <summary>Write the desktop entry that opens quibblestar:// links with this build, then exit.</summary>
    public bool InstallDesktopEntry { get; set; }

    /// <summary>Remove that entry, then exit.</summary>
    public bool UninstallDesktopEntry { get; set; }

    public List<string> Rest { get; } = new();

    public const string Usage = """
        Usage: Quibblestar [options] [--] [LINK]
          LINK               an invite link (quibblestar://join?roomid=CODE or
                             https://HOST/games/quibble-star?roomid=CODE): joins that friend's
                             room; a game already running with the same data folder takes it
          --data-dir DIR     keep preferences and logs in DIR (default: the user's data folder)
          --headless         run the same game with no window
          --record FILE      record pointer and key input to FILE
          --replay FILE      play input back from FILE (frame-exact, 60 frames per second)
          --trace FILE       write what the game does as JSON lines to FILE
          --shots DIR        write screenshots asked for by a replay into DIR
          --frames N         quit after N frames
          --fast             headless: do not wait between frames
          --window WxH       window size in pixels (default 540x960, fitted to the display; at least 360x640)
          --fullscreen       start in full screen (F11 toggles)
          --mute             play no sound
          --server URL       the room service to use
          --scene NAME       start in another scene (SoundCheck: a sound test)
          --seed N           every match draws its random picks from N (a replay plays the same match)
          --timings          print start-up milestones and frame times
          --timings-skip N   leave the first N frames out of the frame times (default 30)
          --timings-from E   count frame times only from the trace event E on (e.g. countdown_release)
          --timings-until E  and only until the trace event E (e.g. match_end)
          --reminder JSON    open as a click on the reminder with this payload; a game already
                             running with the same data folder takes it
          --show-reminder KEY  show the kept reminder KEY (the service manager's timers run this)
          --install-desktop-entry    make quibblestar:// links open this build (Linux desktops)
          --uninstall-desktop-entry  remove that entry again
          --version          print this build's version and exit
          --help             show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            if (a == "--")
            {
                // Everything after "--" is the link, even text that looks like an option: the
                // desktop entry puts the link there, so no link can pass for an option.
                foreach (var rest in args.Skip(i + 1)) AddPlain(o, rest);
                break;
            }
            switch (a)
            {
                case "--data-dir": o.DataDirectory = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--record": o.RecordFile = Value(); break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--trace": o.TraceFile = Value(); break;
                case "--shots": o.ShotsDirectory = Value(); break;
                case "--frames":
                    o.MaxFrames = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new ArgumentException("--frames needs a positive whole number.");
                    break;
                case "--fast": o.Fast = true; break;
                case "--window":
                    {
                        var v = Value().Split('x', 'X');
                        if (v.Length != 2 || !int.TryParse(v[0], out var w) || !int.TryParse(v[1], out var h))
                            throw new ArgumentException("--window needs a size like 540x960.");
                        if (w < MinimumWindowWidth || h < MinimumWindowHeight || w > 16384 || h > 16384)
                            throw new ArgumentException($"--window needs a size from {MinimumWindowWidth}x{MinimumWindowHeight} up (smaller, the game's texts do not read).");
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        o.WindowSizeGiven = true;
                        break;
                    }
                case "--fullscreen": o.FullScreen = true; break;
                case "--seed":
                    o.Seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException("--seed needs a whole number.");
                    break;
                case "--mute": o.Mute = true; break;
                case "--server": o.Server = Value(); break;
                case "--timings": o.PrintTimings = true; break;
                case "--timings-skip":
                    o.TimingsSkip = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var skip) && skip >= 0
                        ? skip : throw new ArgumentException("--timings-skip needs a whole number.");
                    break;
                case "--timings-from": o.TimingsFrom = Value(); break;
                case "--timings-until": o.TimingsUntil = Value(); break;
                case "--reminder": o.Reminder = Value(); break;
                case "--show-reminder":
                    o.ShowReminder = Value();
                    if (o.ShowReminder.Length is 0 or > 16 || o.ShowReminder.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
                        throw new ArgumentException("--show-reminder needs a reminder key of letters, digits, '-' and '_'.");
                    break;
                case "--install-desktop-entry": o.InstallDesktopEntry = true; break;
                case "--uninstall-desktop-entry": o.UninstallDesktopEntry = true; break;
                case "--help": o.Rest.Add(a); break;
                case "--version": o.Rest.Add(a); break;
                case "--scene":
                    o.StartScene = Value();
                    if (o.StartScene.Length == 0 || o.StartScene.Any(c => !(char.IsLetterOrDigit(c) || c == '_')))
                        throw new ArgumentException("--scene needs a scene name made of letters and digits.");
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unknown option {a}.");
                    if (a == "-h") o.Rest.Add(a);
                    else AddPlain(o, a);
                    break;
            }
        }
        if (o.InstallDesktopEntry && o.UninstallDesktopEntry)
            throw new ArgumentException("--install-desktop-entry and --uninstall-desktop-entry cannot be given together.");
        if (o.RecordFile != null && o.ReplayFile != null && Path.GetFullPath(o.RecordFile) == Path.GetFullPath(o.ReplayFile))
            throw new ArgumentException("--record and --replay cannot name the same file.");
        return o;
    }

    private static void AddPlain(GameOptions o, string argument)
    {
        o.Rest.Add(argument);
        if (o.Link != null) throw new ArgumentException("Only one link can be given.");
        o.Link = argument;
    }

    /// <summary>The default data folder: $XDG_DATA_HOME/Quibblestar, or the platform's application data folder.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "Quibblestar");
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(appData)) appData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(appData, "Quibblestar");
    }
}
