using System.Reflection;
using Quibblestar.Platform.Audio;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// One running game: its object tree, clock, input, resources, preferences, audio, tweens,
/// sequences and physics. Every service a component uses comes from the world that runs it,
/// so two worlds can run side by side in one process.
/// </summary>
public sealed class World
{
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _toStart = new();
    private readonly List<(GameObject Target, double At)> _delayedDestroys = new();
    private readonly List<GameObject> _pendingDestroys = new();
    private bool _updatersDirty;
    private long _nextOrder;
    private double _fixedAccumulator;
    private static readonly Dictionary<(Type, string), bool> OverrideCache = new();

    public World(WorldServices services)
    {
        Log = services.Log;
        Clock = services.Clock ?? new Clock();
        Input = services.Input ?? new InputState();
        Resources = services.Resources;
        Preferences = services.Preferences;
        Audio = services.Audio ?? new SilentAudioBackend();
        App = services.App ?? new NullAppServices();
        Trace = services.Trace ?? EventTrace.None;
        Screen = services.Screen ?? new ScreenInfo(640, 1136);
        Sequences = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsSystem(this);
        Scenes = new SceneManager(this);
        EventSystem = new EventSystem(this);
        MainThread = new MainThreadQueue(m => Log.Error(m));
    }

    public ILog Log { get; }
    public Clock Clock { get; }
    public InputState Input { get; }
    public ResourceLoader Resources { get; }
    public Preferences Preferences { get; }
    public IAudioBackend Audio { get; }
    public IAppServices App { get; }
    public EventTrace Trace { get; }
    public ScreenInfo Screen { get; }
    public SequenceRunner Sequences { get; }
    public TweenRunner Tweens { get; }
    public PhysicsSystem Physics { get; }
    public SceneManager Scenes { get; }
    public EventSystem EventSystem { get; }

    /// <summary>Work posted from other threads; run at the start of every frame, before anything else.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>
    /// Where on a shared clock this world's frames should begin, asked by the host once a frame;
    /// null (or a null answer) leaves the frames where they are. The room service client sets it.
    /// </summary>
    public Func<FrameBeat?>? FrameBeat { get; set; }

    private Text.FontSet? _fonts;

    /// <summary>The fonts of resources/Fonts, in fallback order: Latin, Devanagari, Gujarati, Japanese.</summary>
    public Text.FontSet Fonts => _fonts ??= _fontsLoading?.GetAwaiter().GetResult() ?? LoadFonts();

    private Task<Text.FontSet>? _fontsLoading;

    /// <summary>
    /// Starts reading the fonts on another thread, so that the first text drawn (at start-up,
    /// while the window is still being made) does not wait for them; <see cref="Fonts"/> takes
    /// them when they are ready, or reports what failed as reading them itself would.
    /// </summary>
    public void LoadFontsInBackground()
    {
        if (_fonts == null) _fontsLoading ??= Task.Run(LoadFonts);
    }

    public static readonly string[] FontFamilies = { "Inter", "NotoSansDevanagari", "NotoSansGujarati", "NotoSansJP" };

    private Text.FontSet LoadFonts()
    {
        var dir = Path.Combine(Resources.Root, "Fonts");
        if (!Directory.Exists(dir))
        {
            // Worlds over a scratch folder (tests) use the game's own fonts.
            dir = Path.Combine(ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory), "Fonts");
        }
        return Text.FontSet.Load(dir, FontFamilies);
    }

    /// <summary>True when nothing is drawn (tests, bots, the headless host).</summary>
    public bool Headless { get; set; } = true;

    internal readonly List<Transform> RootTransforms = new();

    public IEnumerable<GameObject> Roots => RootTransforms.Select(t => t.GameObject);

    /// <summary>Raised after each frame's update, before drawing; hosts and tests use it.</summary>
    public event Action? FrameEnded;

    // ---- objects -------------------------------------------------------------------------

    /// <summary>Creates an empty active object, a root or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        RootTransforms.Add(go.Transform);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Builds an object tree from a template and runs its first moments if it is active.</summary>
    public GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        var go = template.Build(this);
        // The built tree has run no moment yet; it is woken once it hangs under its final
        // parent, so Awake and OnEnable see the whole template in place.
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays);
        if (go.ActiveInHierarchy) WakeTree(go);
        return go;
    }

    public GameObject Instantiate(string templatePath, Transform? parent = null)
        => Instantiate(Resources.Load<Template>(templatePath), parent);

    internal void AddRoot(GameObject go)
    {
        if (!RootTransforms.Contains(go.Transform)) RootTransforms.Add(go.Transform);
    }

    internal void RemoveRoot(GameObject go) => RootTransforms.Remove(go.Transform);

    /// <summary>Keeps a root object alive across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        root.Persistent = true;
    }

    /// <summary>Finds an active object by its path from a root ("Canvas/Loading").</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in RootTransforms)
        {
            if (r.Name != parts[0] || r.GameObject.IsDestroyed) continue;
            var hit = parts.Length == 1 ? r : r.Find(parts[1]);
            if (hit != null && hit.GameObject.ActiveInHierarchy) return hit.GameObject;
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object, in tree order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in RootTransforms.ToArray())
        {
            var c = r.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => RootTransforms.ToArray().SelectMany(r => r.GameObject.GetComponentsInChildren<T>(includeInactive)).ToArray();

    /// <summary>Destroys an object and its children at the end of this frame, or after a delay.</summary>
    public void Destroy(GameObject target, double delaySeconds = 0)
    {
        if (target.IsDestroyed || target.IsDestroying) return;
        if (delaySeconds > 0) { _delayedDestroys.Add((target, Clock.Time + delaySeconds)); return; }
        target.IsDestroying = true;
        _pendingDestroys.Add(target);
    }

    /// <summary>Destroys an object and its children now. Used by the engine and tests, not inside a loop over objects.</summary>
    public void DestroyImmediate(GameObject target)
    {
        if (target.IsDestroyed) return;
        var all = target.Transform.SelfAndDescendants().Select(t => t.GameObject).ToList();
        if (target.ActiveInHierarchy)
            foreach (var go in all)
                foreach (var c in go.ComponentList.ToArray())
                    if (c.EnabledCalled) CallDisable(c);
        foreach (var go in all)
            foreach (var c in go.ComponentList.ToArray())
            {
                if (c.Awoken) Safe(c, "OnDestroy", c.RunOnDestroy);
                c.IsDestroyed = true;
                Sequences.StopAll(c);
                Unregister(c);
            }
        foreach (var go in all)
        {
            go.IsDestroyed = true;
            Tweens.KillTarget(go);
        }
        var parent = target.Transform.Parent;
        if (parent != null) parent.ChildList.Remove(target.Transform);
        else RootTransforms.Remove(target.Transform);
    }

    // ---- moments -------------------------------------------------------------------------

    internal void OnActiveInHierarchyChanged(GameObject go, bool active)
    {
        if (active) WakeTree(go);
        else
        {
            foreach (var t in go.Transform.SelfAndDescendants())
            {
                if (t != go.Transform && !t.GameObject.ActiveSelf) continue;
                foreach (var c in t.GameObject.ComponentList.ToArray())
                    if (c.EnabledCalled) CallDisable(c);
            }
        }
    }

    /// <summary>Runs Awake for every not-yet-awoken component of the active part of the tree, then OnEnable.</summary>
    internal void WakeTree(GameObject go)
    {
        var comps = new List<Component>();
        Collect(go.Transform, comps);
        WakeComponents(comps);
    }

    private static void Collect(Transform t, List<Component> into)
    {
        if (!t.GameObject.ActiveSelf || t.GameObject.IsDestroyed) return;
        into.AddRange(t.GameObject.ComponentList);
        foreach (var c in t.ChildList) Collect(c, into);
    }

    internal void WakeComponents(IEnumerable<Component> comps)
    {
        var list = comps.ToList();
        foreach (var c in list)
        {
            if (c.Awoken || c.IsDestroyed) continue;
            c.Awoken = true;
            c.Order = _nextOrder++;
            Safe(c, "Awake", c.RunAwake);
        }
        foreach (var c in list)
            if (c.Enabled && !c.EnabledCalled && c.IsActiveAndEnabled) CallEnable(c);
    }

    internal void SetComponentLive(Component c, bool enabled)
    {
        if (enabled && !c.EnabledCalled) CallEnable(c);
        else if (!enabled && c.EnabledCalled) CallDisable(c);
    }

    private void CallEnable(Component c)
    {
        c.EnabledCalled = true;
        Register(c);
        Safe(c, "OnEnable", c.RunOnEnable);
    }

    private void CallDisable(Component c)
    {
        c.EnabledCalled = false;
        Unregister(c);
        Sequences.StopAll(c);
        Safe(c, "OnDisable", c.RunOnDisable);
    }

    private void Register(Component c)
    {
        if (!c.Started) _toStart.Add(c);
        var t = c.GetType();
        if (Overrides(t, "Update")) _updaters.Add(c);
        if (Overrides(t, "LateUpdate")) _lateUpdaters.Add(c);
        if (Overrides(t, "FixedUpdate")) _fixedUpdaters.Add(c);
        _updatersDirty = true;
    }

    private void Unregister(Component c)
    {
        _updaters.Remove(c);
        _lateUpdaters.Remove(c);
        _fixedUpdaters.Remove(c);
        _toStart.Remove(c);
    }

    private static bool Overrides(Type t, string method)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue((t, method), out var yes)) return yes;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            yes = m != null && m.DeclaringType != typeof(Component);
            OverrideCache[(t, method)] = yes;
            return yes;
        }
    }

    /// <summary>Runs a moment, logging and containing any exception so one faulty component cannot stop the frame.</summary>
    private void Safe(Component c, string moment, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{moment} of {c} failed: {e}"); }
    }

    /// <summary>Calls <paramref name="a"/> for each live component of type <typeparamref name="T"/>; used for broadcasts.</summary>
    public void Broadcast(Action<Component> a)
    {
        foreach (var r in RootTransforms.ToArray())
            foreach (var t in r.SelfAndDescendants().ToArray())
                foreach (var c in t.GameObject.ComponentList.ToArray())
                    if (c.IsActiveAndEnabled) Safe(c, "broadcast", () => a(c));
    }

    public void ApplicationPause(bool paused)
    {
        Trace.Write("app_pause", ("paused", paused));
        Broadcast(c => c.RunApplicationPause(paused));
    }

    public void ApplicationFocus(bool focused)
    {
        Trace.Write("app_focus", ("focused", focused));
        Broadcast(c => c.RunApplicationFocus(focused));
    }
    /// <summary>
    /// Decides what the window's close button does. Returns true when the game takes the request
    /// itself (it asks the player first, and quits through <see cref="IAppServices.Quit"/> if they
    /// agree); false, or no handler, lets the window close at once.
    /// </summary>
    public Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>The player asked the window to close (its close button, the system's close key).
    /// True when the window should stay open for now.</summary>
    public bool RequestClose()
    {
        var kept = false;
        if (CloseRequestHandler is { } handler)
        {
            try { kept = handler(); }
            catch (Exception e) { Log.Error($"The close request handler failed: {e}"); }
        }
        Trace.Write("close_request", ("kept", kept));
        return kept;
    }

    public void ApplicationQuit()
    {
        Broadcast(c => c.RunApplicationQuit());
        Preferences.Save();
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="seconds"/> of real time.</summary>
    public void Frame(float seconds)
    {
        MainThread.Drain();
        Clock.Advance(seconds);
        Input.BeginFrame(Clock.FrameCount, Trace);

        _fixedAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator + 1e-7 >= Clock.FixedDeltaTime && steps < 8)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            steps++;
            foreach (var c in Snapshot(_fixedUpdaters))
                if (c.IsActiveAndEnabled && c.Started) Safe(c, "FixedUpdate", c.RunFixedUpdate);
            Physics.Step(Clock.FixedDeltaTime);
        }
        if (steps == 8) _fixedAccumulator = 0;

        RunStarts();
        EventSystem.Process();
        foreach (var c in Snapshot(_updaters))
            if (c.IsActiveAndEnabled && c.Started) Safe(c, "Update", c.RunUpdate);
        Sequences.Tick();
        Tweens.Tick();
        foreach (var c in Snapshot(_lateUpdaters))
            if (c.IsActiveAndEnabled && c.Started) Safe(c, "LateUpdate", c.RunLateUpdate);
        Scenes.Tick();
        Layout.Run(this);
        EndOfFrame();
        FrameEnded?.Invoke();
    }

    private readonly List<Component> _snapshot = new();

    // Iterate over a copy: components created or destroyed inside a moment never break the loop.
    private List<Component> Snapshot(List<Component> source)
    {
        if (_updatersDirty)
        {
            _updaters.Sort(ByOrder);
            _lateUpdaters.Sort(ByOrder);
            _fixedUpdaters.Sort(ByOrder);
            _updatersDirty = false;
        }
        _snapshot.Clear();
        _snapshot.AddRange(source);
        return _snapshot;
    }

    private static readonly Comparison<Component> ByOrder = (a, b) => a.Order.CompareTo(b.Order);

    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        var batch = _toStart.ToArray();
        _toStart.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Safe(c, "Start", c.RunStart);
        }
    }

    private void EndOfFrame()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayedDestroys[i];
            if (Clock.Time + 1e-9 >= at)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        while (_pendingDestroys.Count > 0)
        {
            var batch = _pendingDestroys.ToArray();
            _pendingDestroys.Clear();
            foreach (var go in batch) DestroyImmediate(go);
        }
        Preferences.FlushIfDirty();
    }
}

/// <summary>The services a world is built with; missing ones get quiet defaults.</summary>
public sealed class WorldServices
{
    public required ILog Log { get; init; }
    public required ResourceLoader Resources { get; init; }
    public required Preferences Preferences { get; init; }
    public Clock? Clock { get; init; }
    public InputState? Input { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IAppServices? App { get; init; }
    public EventTrace? Trace { get; init; }
    public ScreenInfo? Screen { get; init; }
}

/// <summary>The drawable area the game is shown in, in pixels (the letterboxed viewport in a window).</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public event Action? Resized;
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke();
    }
}
