namespace Quibblestar.Rules;

/// <summary>The tug of war: a pull moves the pair by <see cref="TapDrive.Step"/> toward the puller's end; a lead that puts it on a finish line wins.</summary>
public static class TugOfWarRules
{
    /// <summary>Height of either finish line from the centre of the track: each finish zone starts there.</summary>
    public const float FinishHeight = 2.5f;

    /// <summary>A fresh tally of a match at <paramref name="speed"/>.</summary>
    public static TugOfWarTally Tally(float speed) => new(TapDrive.Step(speed), FinishHeight);
}
