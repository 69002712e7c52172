/*
 * Runs iterator methods as timed sequences that belong to a component. SequenceRunner.Start steps
 * a new Sequence at once, and Tick steps the running ones again each frame. Step pulls values from
 * the innermost iterator until one asks for a wait, which it stores as a frame number, a deadline,
 * a condition or another sequence. Ready tests that stored wait before the next advance. Stop only
 * marks a sequence and raises a flag on the runner, so the list never shrinks while Tick is
 * indexing it.
 */
using System.Collections;

namespace Quibblestar.Platform.Engine;

/// <summary>Waits a sequence can yield. Each is immutable and may be cached and yielded again.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame (yielding null does the same).</summary>
    public static readonly Wait NextFrame = new WaitFrames(1);

    public static Wait Seconds(double seconds) => new WaitSeconds(seconds, realTime: false);
    public static Wait RealSeconds(double seconds) => new WaitSeconds(seconds, realTime: true);
    public static Wait Frames(int count) => new WaitFrames(count);
    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, until: true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, until: false);
}

public sealed class WaitSeconds : Wait
{
    public WaitSeconds(double seconds, bool realTime) { Duration = seconds; RealTime = realTime; }
    public double Duration { get; }
    /// <summary>Counts real time, unaffected by the clock's time scale.</summary>
    public bool RealTime { get; }
}

public sealed class WaitFrames : Wait
{
    /// <summary>
    /// Counts below 1 become 1, so Frames(0) still gives up the rest of the current frame.
    /// </summary>
    public WaitFrames(int count) => Count = Math.Max(1, count);
    public int Count { get; }
}

public sealed class WaitCondition : Wait
{
    public WaitCondition(Func<bool> condition, bool until) { Condition = condition; UntilTrue = until; }
    public Func<bool> Condition { get; }
    /// <summary>
    /// The result Condition must return for the sequence to go on: true for Until, false for While.
    /// </summary>
    public bool UntilTrue { get; }
}

/// <summary>A running timed sequence: an iterator method advanced by the world once per frame.</summary>
public sealed class Sequence
{
    /// <summary>
    /// The iterator being advanced is on top, and those beneath it wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    /// <summary>
    /// Seconds on the clock that _deadlineReal picks; negative infinity means no timed wait is
    /// pending.
    /// </summary>
    private double _deadline;
    private bool _deadlineReal;
    private int _resumeFrame;
    private WaitCondition? _condition;
    private Sequence? _waitingFor;
    private readonly SequenceRunner _runner;

    internal Sequence(SequenceRunner runner, Component owner, IEnumerator routine, string? name)
    {
        _runner = runner;
        Owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _runner.Remove(this);
    }

    /// <summary>Advances the sequence until it waits; returns false when it has finished.</summary>
    internal bool Step(Clock clock, ILog log)
    {
        if (!IsRunning) return false;
        if (!Ready(clock)) return true;
        _waitingFor = null;
        _condition = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failure ends the whole sequence, including the outer iterators still on the
                // stack, but does not reach the runner's loop.
                log.Error($"Sequence {Name ?? "(unnamed)"} of {Owner} failed: {e}");
                IsRunning = false;
                return false;
            }
            if (!IsRunning) return false; // stopped itself
            // A finished nested iterator hands control back to its parent within the same step,
            // with no frame lost.
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = clock.FrameCount + 1;
                    return true;
                case WaitFrames f:
                    // Frames(3) yielded in frame 10 resumes in frame 13.
                    _resumeFrame = clock.FrameCount + f.Count;
                    return true;
                case WaitSeconds s:
                    _deadlineReal = s.RealTime;
                    _deadline = (s.RealTime ? clock.RealTime : clock.Time) + s.Duration;
                    _resumeFrame = clock.FrameCount + 1;
                    // A zero or negative duration drops the deadline, leaving only the one-frame
                    // wait set above.
                    if (s.Duration <= 0) _deadline = double.NegativeInfinity;
                    return true;
                case WaitCondition c:
                    // A condition that already holds costs no frame; otherwise Ready evaluates it
                    // again from the next frame on.
                    if (c.Condition() == c.UntilTrue) continue;
                    _condition = c;
                    _resumeFrame = clock.FrameCount + 1;
                    return true;
                case Sequence other:
                    // Waiting ends when the other sequence is no longer running, whether it
                    // finished, failed or was stopped.
                    if (!other.IsRunning) continue;
                    _waitingFor = other;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _resumeFrame = clock.FrameCount + 1;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private bool Ready(Clock clock)
    {
        if (_waitingFor != null) return !_waitingFor.IsRunning;
        // Keeps a sequence begun by Start from resuming in a Tick of that same frame, even when
        // its condition or deadline is already met.
        if (clock.FrameCount < _resumeFrame) return false;
        if (_condition != null) return _condition.Condition() == _condition.UntilTrue;
        if (_deadline > double.NegativeInfinity)
        {
            // With a deadline of 2.5, a clock at 2.4999999995 passes, where an exact comparison
            // would cost one more frame.
            var now = _deadlineReal ? clock.RealTime : clock.Time;
            // A small tolerance absorbs the rounding of summed 1/60 s frames.
            if (now + 1e-9 < _deadline) return false;
        }
        _deadline = double.NegativeInfinity;
        return true;
    }

    internal void ResetWait() => _deadline = double.NegativeInfinity;
}

/// <summary>Runs every component's sequences, in the order they were started.</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly World _world;
    private bool _removed;

    internal SequenceRunner(World world) => _world = world;

    /// <summary>
    /// Filters on IsRunning because the list can still hold sequences that have ended.
    /// </summary>
    public int Count => _running.Count(s => s.IsRunning);

    internal Sequence Start(Component owner, IEnumerator routine, string? name)
    {
        var seq = new Sequence(this, owner, routine, name);
        seq.ResetWait();
        if (!owner.IsActiveAndEnabled)
        {
            // The caller still gets a Sequence, already stopped and not listed, so yielding it
            // does not wait.
            _world.Log.Warn($"Sequence {name ?? "(unnamed)"} not started: {owner} is not active.");
            seq.Stop();
            return seq;
        }
        // Listed before its first step, so StopAll or StopByName called from inside the routine
        // can find it.
        _running.Add(seq);
        // Run at once up to the first wait, like a method call.
        if (!seq.Step(_world.Clock, _world.Log)) seq.Stop();
        return seq;
    }

    internal void Remove(Sequence s) => _removed = true;

    internal void StopByName(Component owner, string name)
    {
        foreach (var s in _running.ToArray())
            if (s.Owner == owner && s.Name == name) s.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running.ToArray())
            if (s.Owner == owner) s.Stop();
    }

    internal void Tick()
    {
        // Sequences started during this loop have already taken their first step in Start, so the
        // count fixed here leaves them for the next Tick.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            // An inactive owner ends its sequences rather than pausing them; activating it again
            // does not resume them.
            if (!s.Owner.IsActiveAndEnabled) { s.Stop(); continue; }
            if (!s.Step(_world.Clock, _world.Log)) s.Stop();
        }
        if (_removed)
        {
            _running.RemoveAll(s => !s.IsRunning);
            _removed = false;
        }
    }
}
