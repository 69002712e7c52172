using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Tweens;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A change of one value over time. Built through the extension methods of <see cref="TweenExtensions"/>
/// and configured with the fluent setters; it starts on the next frame and is removed when it
/// completes, is killed, or its target object is destroyed.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? Runner;
    private double _elapsed;
    private int _completedLoops;
    private bool _started;

    protected Tween(GameObject? target, float duration)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public GameObject? Target { get; }
    public float Duration { get; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; } = LoopType.Restart;
    public object? Id { get; private set; }
    public float Delay { get; private set; }
    public bool RealTime { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    private Action? _onComplete;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }

    /// <summary>Plays the tween <paramref name="loops"/> times (-1: forever) in the given way.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopKind = type;
        return this;
    }

    public Tween SetId(object id) { Id = id; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }

    /// <summary>Counts real time rather than scaled time.</summary>
    public Tween SetRealTime(bool realTime = true) { RealTime = realTime; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_started) Begin();
            Apply(LoopKind == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f, Loops > 0 ? Loops - 1 : 0);
            Finish();
        }
        IsActive = false;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; returns false once finished.</summary>
    internal bool Advance(double dt)
    {
        if (!IsActive) return false;
        if (Target != null && (Target.IsDestroyed || Target.IsDestroying)) { IsActive = false; return false; }
        _elapsed += dt;
        var t = _elapsed - Delay;
        if (t < 0) return true;
        if (!_started) Begin();
        if (Duration <= 0)
        {
            Apply(1f, 0);
            Finish();
            return false;
        }
        var loop = (int)Math.Floor(t / Duration);
        if (Loops > 0 && loop >= Loops)
        {
            var last = Loops - 1;
            Apply(LoopKind == LoopType.Yoyo && last % 2 == 1 ? 0f : 1f, last);
            Finish();
            return false;
        }
        // Apply the end of each loop that passed within this step, so incremental loops add up exactly.
        while (_completedLoops < loop)
        {
            var endOf = _completedLoops;
            Apply(LoopKind == LoopType.Yoyo && endOf % 2 == 1 ? 0f : 1f, endOf);
            _completedLoops++;
        }
        var frac = (float)((t - loop * Duration) / Duration);
        if (LoopKind == LoopType.Yoyo && loop % 2 == 1) frac = 1f - frac;
        Apply(frac, loop);
        return true;
    }

    private void Begin()
    {
        _started = true;
        Capture();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
    }

    /// <summary>Reads the start value when the tween begins.</summary>
    protected abstract void Capture();

    /// <summary>Writes the value at linear progress <paramref name="linear"/> of loop number <paramref name="loop"/>.</summary>
    private void Apply(float linear, int loop) => Write(Easing.Evaluate(EaseType, linear), LoopKind == LoopType.Incremental ? loop : 0);

    /// <summary>Writes the value for eased progress <paramref name="eased"/>, shifted by <paramref name="increments"/> whole changes.</summary>
    protected abstract void Write(float eased, int increments);
}

/// <summary>A tween of a float, a vector or a colour through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly Func<T, T, T> _sub;
    private readonly T _to;
    private T? _from;
    private T _start;
    private readonly bool _relative;

    internal ValueTween(GameObject? target, Func<T> get, Action<T> set, T to, float duration, bool relative,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> sub)
        : base(target, duration)
    {
        _get = get;
        _set = set;
        _to = to;
        _relative = relative;
        _lerp = lerp;
        _add = add;
        _sub = sub;
    }

    /// <summary>Starts from <paramref name="from"/> instead of the current value.</summary>
    public ValueTween<T> From(T from) { _from = from; return this; }

    private T _end;

    protected override void Capture()
    {
        _start = _from ?? _get();
        _end = _relative ? _add(_start, _to) : _to;
    }

    protected override void Write(float eased, int increments)
    {
        var change = _sub(_end, _start);
        var s = _start;
        for (var i = 0; i < increments; i++) s = _add(s, change);
        var e = _add(s, change);
        _set(_lerp(s, e, eased));
    }
}
