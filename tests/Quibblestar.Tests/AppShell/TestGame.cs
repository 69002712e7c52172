using System.Text;
using System.Text.Json;
using Quibblestar.App;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Tests.AppShell;

/// <summary>
/// A headless game world on the fake clock over a scratch resource folder holding the small
/// templates of <see cref="TestResources"/>. It resets the game's statics and points the
/// managers' lookups at itself.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<string> _trace = new();

    public TestGame(bool release = false, int screenWidth = 640, int screenHeight = 1136, Preferences? preferences = null, string? resourceRoot = null)
    {
        GameStatics.Reset();
        // Tests read English texts: a first start never follows the machine's language.
        Quibblestar.Localisation.SystemLanguage.Source = () => "en";
        // Ads never fill and answer inline unless a test sets its own before the game starts:
        // a fill decided by chance, or a callback crossing a thread while the fake clock runs
        // ahead, would make a test's outcome depend on the machine's load.
        Quibblestar.Services.AdsManager.Settings = new Platform.Services.Ads.AdSettings { FillRate = 0, Dispatcher = a => a() };
        Folder = Directory.CreateTempSubdirectory("qs-app-").FullName;
        var root = resourceRoot ?? Path.Combine(Folder, "resources");
        if (resourceRoot == null) TestResources.WriteAll(root);
        Log = new MemoryLog();
        App = new NullAppServices { IsDevelopmentBuild = !release, DataDirectory = Path.Combine(Folder, "data") };
        Trace = new EventTrace(null) { Listener = _trace.Add };
        Audio = new SilentAudioBackend(() => World!.Clock.RealTime);
        Preferences = preferences ?? new Preferences(Log);
        World = new World(new WorldServices
        {
            Log = Log,
            Resources = new ResourceLoader(root, new ComponentTypes(typeof(UserManager).Assembly)),
            Preferences = Preferences,
            Audio = Audio,
            App = App,
            Trace = Trace,
            Screen = new ScreenInfo(screenWidth, screenHeight),
        });
        Trace.Clock = World.Clock;
        Singleton.CurrentWorld = World;
    }

    public string Folder { get; }
    public MemoryLog Log { get; }
    public NullAppServices App { get; }
    public EventTrace Trace { get; }
    public SilentAudioBackend Audio { get; }
    public Preferences Preferences { get; }
    public World World { get; }

    /// <summary>The trace lines written so far, parsed.</summary>
    public IReadOnlyList<JsonElement> TraceEvents => _trace.Select(l => JsonDocument.Parse(l).RootElement).ToList();

    public IEnumerable<string> ShownScreens
        => TraceEvents.Where(e => e.GetProperty("event").GetString() == "screen").Select(e => e.GetProperty("name").GetString()!);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Frame(Frame);
    }

    /// <summary>Steps whole frames covering <paramref name="seconds"/>.</summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds * 60));

    public GameObject Instantiate(string templatePath) => World.Instantiate(World.Resources.Load<Template>(templatePath));

    /// <summary>Builds the persistent tree of managers (canvas, stack, input gate, profile, audio, analytics) and runs its first frame.</summary>
    public GameObject StartManagers()
    {
        var go = Instantiate(TestResources.ManagersPath);
        Step();
        return go;
    }

    public UserManager Users => UserManager.Instance ?? throw new InvalidOperationException("no UserManager");

    public void Dispose()
    {
        GameStatics.Reset();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
