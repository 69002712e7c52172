using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Tweens;

/// <summary>Advances a world's tweens once per frame, after the sequences.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    internal TweenRunner(World world) => _world = world;

    public int Count => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        tween.Runner = this;
        _added.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween with the id; returns how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.Concat(_added).ToArray())
            if (t.IsActive && Equals(t.Id, id)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Kills every tween on the object.</summary>
    public int KillTarget(GameObject target, bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.Concat(_added).ToArray())
            if (t.IsActive && t.Target == target) { t.Kill(complete); n++; }
        return n;
    }

    public bool IsTweening(object id) => _tweens.Concat(_added).Any(t => t.IsActive && Equals(t.Id, id));

    internal void Tick()
    {
        // Tweens made since the last tick start now, from the value their target has now;
        // ones made by a completion inside this tick wait for the next.
        foreach (var t in _added)
            if (t.IsActive) _tweens.Add(t);
        _added.Clear();
        var dt = _world.Clock.DeltaTime;
        var real = _world.Clock.UnscaledDeltaTime;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            try { t.Advance(t.RealTime ? real : dt); }
            catch (Exception e) { _world.Log.Error($"Tween on {t.Target?.Path ?? "(no target)"} failed: {e}"); t.Kill(); }
        }
        _tweens.RemoveAll(t => !t.IsActive);
    }
}
