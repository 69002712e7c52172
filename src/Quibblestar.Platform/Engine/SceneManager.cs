using Quibblestar.Platform.Resources;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// Scenes are templates under "Scenes/" whose top-level objects become roots. Loading a scene
/// destroys every root that is not persistent and builds the new scene's roots.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private SceneLoad? _pending;

    internal SceneManager(World world) => _world = world;

    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene's objects are built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void LoadScene(string name)
    {
        var template = _world.Resources.Load<Template>("Scenes/" + name);
        Activate(name, template);
    }

    /// <summary>
    /// Loads a scene over several frames: its resources are read ahead a few at a time while
    /// <see cref="SceneLoad.Progress"/> rises to 0.9, then the scene replaces the current one,
    /// progress becomes 1 and <see cref="SceneLoad.Completed"/> is raised.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var template = _world.Resources.Load<Template>("Scenes/" + name);
        var deps = template.Dependencies(_world.Resources).ToList();
        var seen = deps.ToHashSet();
        foreach (var folder in template.PreloadFolders)
            foreach (var path in _world.Resources.List(ResourceKind.Template, folder))
            {
                if (seen.Add((ResourceKind.Template, path))) deps.Add((ResourceKind.Template, path));
                if (_world.Resources.TryLoad<Template>(path) is not { } t) continue;
                foreach (var d in t.Dependencies(_world.Resources))
                    if (seen.Add(d)) deps.Add(d);
            }
        _pending = new SceneLoad(name, template, deps);
        _world.Trace.Write("scene_load", ("name", name), ("resources", deps.Count));
        return _pending;
    }

    internal void Tick()
    {
        var p = _pending;
        if (p == null) return;
        // Read ahead for up to 4 ms of each frame, so the loading bar keeps moving.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (p.Loaded < p.Dependencies.Count) p.ReadingFrames++;
        while (p.Loaded < p.Dependencies.Count)
        {
            var (kind, path) = p.Dependencies[p.Loaded];
            try { _world.Resources.Preload(kind, path); }
            catch (Exception e) { _world.Log.Warn($"Could not read ahead {path}: {e.Message}"); }
            p.Loaded++;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds > 4) break;
        }
        p.Progress = p.Dependencies.Count == 0 ? 0.9f : 0.9f * p.Loaded / p.Dependencies.Count;
        if (p.Loaded < p.Dependencies.Count || !p.AllowActivation) return;
        if (!p.ActivateNextFrame) { p.ActivateNextFrame = true; return; }
        _pending = null;
        Activate(p.Name, p.Template, p.ReadingFrames);
        p.Progress = 1f;
        p.IsDone = true;
        p.RaiseCompleted();
    }

    // An asynchronous load says how many frames it read ahead for: how long that takes depends
    // on the machine, so a trace reader can tell reading from waiting.
    private void Activate(string name, Template template, int? readingFrames = null)
    {
        foreach (var root in _world.Roots.ToArray())
            if (!root.Persistent) _world.DestroyImmediate(root);
        foreach (var go in template.BuildScene(_world))
            if (go.ActiveInHierarchy) _world.WakeTree(go);
        ActiveScene = name;
        _world.Clock.SceneLoadedAt = _world.Clock.Time;
        if (readingFrames is { } frames) _world.Trace.Write("scene", ("name", name), ("reading_frames", frames));
        else _world.Trace.Write("scene", ("name", name));
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, Template template, List<(ResourceKind, string)> deps)
    {
        Name = name;
        Template = template;
        Dependencies = deps;
    }

    public string Name { get; }
    internal Template Template { get; }
    internal List<(ResourceKind Kind, string Path)> Dependencies { get; }
    internal int Loaded { get; set; }

    /// <summary>Frames in which resources were read ahead (each reads for a few milliseconds).</summary>
    internal int ReadingFrames { get; set; }
    internal bool ActivateNextFrame { get; set; }

    /// <summary>0 to 0.9 while reading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false, the load stops at 0.9 and waits.</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<SceneLoad>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
