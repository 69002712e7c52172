namespace Quibblestar.Platform.Engine;

/// <summary>
/// The world's clock. The host advances it once per frame with the measured frame time; tests
/// advance it by exactly 1/60 s, so nothing in the engine ever reads the system clock directly.
/// </summary>
public sealed class Clock
{
    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the world started, as of the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the world started, unaffected by <see cref="TimeScale"/>.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Multiplier applied to scaled time; 0 pauses gameplay but not real-time waits.</summary>
    public float TimeScale { get; set; } = 1f;

    private readonly HashSet<object> _stoppedBy = new();

    /// <summary>
    /// Scaled time stands still while anything holds it stopped, whatever <see cref="TimeScale"/>
    /// says: holders do not have to know of each other or of the scale (a full-window ad sets the
    /// scale; a held match stops the clock), and each lets go of its own hold only.
    /// </summary>
    public bool IsStopped => _stoppedBy.Count > 0;

    /// <summary>Stops scaled time for <paramref name="holder"/>; stopping it twice for one holder is one hold.</summary>
    public void Stop(object holder) => _stoppedBy.Add(holder);

    /// <summary>Lets go of <paramref name="holder"/>'s hold; scaled time runs again when no other holds it.</summary>
    public void Resume(object holder) => _stoppedBy.Remove(holder);

    /// <summary>The frame rate the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds since the last scene finished loading (scaled).</summary>
    public double TimeSinceSceneLoad => Time - SceneLoadedAt;

    internal double SceneLoadedAt { get; set; }

    /// <summary>Begins a new frame that lasted <paramref name="unscaledSeconds"/>.</summary>
    public void Advance(float unscaledSeconds)
    {
        if (unscaledSeconds < 0 || float.IsNaN(unscaledSeconds))
            unscaledSeconds = 0;
        // A frame that took longer than a quarter second (a debugger stop, a window drag) counts
        // as a quarter second, so timers and physics do not leap.
        if (unscaledSeconds > 0.25f)
            unscaledSeconds = 0.25f;
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = IsStopped ? 0 : unscaledSeconds * TimeScale;
        RealTime += unscaledSeconds;
        Time += DeltaTime;
    }
}
