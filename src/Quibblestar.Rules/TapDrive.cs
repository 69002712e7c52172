namespace Quibblestar.Rules;

/// <summary>
/// How a tap drives a car in the race and the tug of war. A tap sets the target one step beyond
/// where the car is (not beyond the last target, so taps faster than the car follows do not pile
/// up), and the car glides toward its target. The step is the tuning's, speed x 1/60, whatever the
/// frame rate: a player on a 144 Hz screen needs no more taps than one on 60 Hz.
/// </summary>
public static class TapDrive
{
    /// <summary>The frame time the tuning was made at: a tap steps speed / 60 and a frame closes speed / 60 of the gap at 60 fps.</summary>
    public const float ReferenceFrameTime = 1f / 60f;

    /// <summary>The height one tap moves the target at <paramref name="speed"/>.</summary>
    public static float Step(float speed) => ReferenceFrameTime * speed;

    /// <summary>The target after a tap, for a car now at <paramref name="height"/>.</summary>
    public static float TargetAfterTap(float height, float speed) => height + Step(speed);

    /// <summary>
    /// The share of the gap to its target a car closes in a frame of <paramref name="dt"/>
    /// seconds: speed x 1/60 per sixtieth of a second, compounded, so a car covers the same road
    /// in the same time at any frame rate. A long frame never carries it past its target.
    /// </summary>
    public static float Glide(float speed, float dt)
    {
        var perReferenceFrame = speed * ReferenceFrameTime;
        if (perReferenceFrame >= 1f) return 1f;
        if (perReferenceFrame <= 0f || dt <= 0f) return 0f;
        return 1f - MathF.Pow(1f - perReferenceFrame, dt / ReferenceFrameTime);
    }
}
