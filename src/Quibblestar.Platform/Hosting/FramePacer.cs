using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// Moves a host's frames onto the world's <see cref="World.FrameBeat"/>. Two copies in a match
/// on one machine or a near network otherwise run their frames at whatever phase they started
/// with: a message that comes just after the receiver's frame began waits almost a whole frame,
/// and which of the two happens is chance, fixed for the run. On the beat the two copies' frames
/// are half a frame apart, so a message sent in one copy's frame is taken at the start of the
/// other's next frame, half a frame later, whenever the network takes less than that.
/// </summary>
public static class FramePacer
{
    /// <summary>
    /// How much longer (positive) or shorter (negative) the coming frame interval should be, in
    /// seconds, for frames scheduled at <paramref name="scheduled"/> (on the shared clock) to
    /// begin on <paramref name="phase"/> of each <paramref name="period"/>: the nearer way round,
    /// at most <paramref name="limit"/> a frame so the frame rate never jumps, and nothing within
    /// <paramref name="deadband"/> of the beat, so a frame's own jitter is not chased.
    /// </summary>
    public static double Shift(double scheduled, double period, double phase, double limit, double deadband = 0)
    {
        if (period <= 0 || double.IsNaN(scheduled) || double.IsInfinity(scheduled) || double.IsNaN(phase)) return 0;
        // How far past the beat this frame is, in frames, from -0.5 to 0.5.
        var past = scheduled / period - phase;
        past -= Math.Floor(past);
        if (past > 0.5) past -= 1;
        var shift = -past * period;
        if (Math.Abs(shift) <= deadband) return 0;
        return Math.Clamp(shift, -limit, limit);
    }

    /// <summary>
    /// The shift for the world's beat, for a frame that was due <paramref name="lateBy"/> seconds
    /// ago on this machine's clock; 0 when the world has no beat.
    /// </summary>
    public static double Shift(World world, double period, double lateBy, double deadband = 0)
        => world.FrameBeat?.Invoke() is { } beat ? Shift(beat.Now - lateBy, period, beat.Phase, period / 8, deadband) : 0;
}
