namespace Quibblestar.Rules.Tests;

/// <summary>The race and the tug of war: what a tap moves, and what a received height can be.</summary>
public sealed class TapGameRulesTests
{
    [Theory]
    [InlineData(1, 5f, 58)]
    [InlineData(4, 8f, 36)]
    public void The_fewest_taps_to_the_finish_follow_the_level_and_its_speed(int level, float speed, int taps)
    {
        Assert.Equal(taps, RaceRules.FewestTaps(level, speed));
        // That many taps, each waited out, reach the line; one fewer does not.
        var y = RaceRules.StartHeight;
        for (var i = 0; i < taps - 1; i++) y = TapDrive.TargetAfterTap(y, speed);
        Assert.True(y < RaceRules.FinishHeight(level));
        Assert.True(TapDrive.TargetAfterTap(y, speed) >= RaceRules.FinishHeight(level));
    }

    [Theory]
    [InlineData(-3f, -2.9166667f, true)]  // one step of speed 5
    [InlineData(-3f, -3f, true)]          // a tap of a car that had not moved yet
    [InlineData(0f, 0.05f, true)]
    [InlineData(-3f, -2.8f, false)]       // two steps at once
    [InlineData(0f, float.NaN, false)]
    [InlineData(0f, -3.5f, false)]        // behind the start
    public void A_sent_car_height_is_at_most_one_tap_beyond_the_last(float previous, float claimed, bool ok)
        => Assert.Equal(ok, RaceRules.IsOneTapAfter(previous, claimed, 5f));

    [Theory]
    [InlineData(5f, 1f / 60, 5f / 60)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(90f, 1f / 60, 1f)]   // a step factor of 1 or more closes the whole gap
    public void The_glide_closes_speed_over_60_of_the_gap_per_sixtieth_of_a_second(float speed, float dt, float share)
        => Assert.Equal(share, TapDrive.Glide(speed, dt), 5);

    [Fact]
    public void The_glide_covers_the_same_share_in_the_same_time_at_any_frame_rate()
    {
        float Remaining(int fps)
        {
            var gap = 1f;
            for (var i = 0; i < fps; i++) gap *= 1 - TapDrive.Glide(6f, 1f / fps);
            return gap;
        }
        Assert.Equal(Remaining(60), Remaining(144), 4);
    }

    [Fact]
    public void A_tally_counts_the_opponents_sent_height_once_so_late_repeated_or_broken_ones_change_nothing()
    {
        var tally = TugOfWarRules.Tally(6f);
        var step = TapDrive.Step(6f);
        Assert.Equal(TugOfWarRules.FinishHeight, tally.FinishHeight);
        Assert.True(tally.ReceiveOtherHeight(3 * step));
        Assert.Equal(3, tally.OtherPulls);
        Assert.False(tally.ReceiveOtherHeight(2 * step)); // late
        Assert.False(tally.ReceiveOtherHeight(3 * step)); // repeated
        Assert.False(tally.ReceiveOtherHeight(float.NaN));
        Assert.False(tally.ReceiveOtherHeight(-step));
        Assert.False(tally.ReceiveOtherHeight(1e9f));
        Assert.Equal(3, tally.OtherPulls);
        Assert.Equal(-3 * step, tally.TargetHeight, 5);
    }

    [Fact]
    public void A_lead_of_the_pulls_to_win_reaches_an_end_and_the_counts_then_stand_still()
    {
        var tally = TugOfWarRules.Tally(6f);
        Assert.Equal(25, tally.PullsToWin); // 2.5 / 0.1: a line a whole number of steps away needs no pull more
        for (var i = 0; i < 24; i++) Assert.True(tally.PullLocal());
        Assert.False(tally.IsOver);
        tally.PullOther();
        for (var i = 0; i < 2; i++) tally.PullLocal();
        Assert.Equal(TugEnd.Local, tally.Reached);
        Assert.False(tally.PullLocal());
        Assert.False(tally.ReceiveOtherHeight(100 * TapDrive.Step(6f)));
        Assert.Equal(tally.FinishHeight, tally.TargetHeight);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_tally_needs_a_positive_step(float step)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new TugOfWarTally(step, 2.5f));

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_tap_every_frame_counts_at_the_allowed_rate_whatever_the_frame_rate(int fps)
    {
        var allowance = TapRules.Allowance();
        var counted = 0;
        for (var frame = 0; frame < 3 * fps; frame++)
            if (allowance.TryTake(frame / (double)fps)) counted++;
        // The burst at once, then the rate over the three seconds (the last frame falls short of 3 s).
        Assert.InRange(counted, TapRules.Burst + TapRules.PerSecond * 3 - 1, TapRules.Burst + TapRules.PerSecond * 3);
    }

    [Fact]
    public void A_bucket_gives_what_it_holds_and_times_out_of_order_add_nothing()
    {
        var bucket = new TokenBucket(3, 2);
        Assert.Equal(3, bucket.TryTake(10, 5));
        Assert.False(bucket.TryTake(10.2));
        Assert.False(bucket.TryTake(9));
        Assert.Equal(1, bucket.TryTake(10.7, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TokenBucket(0.5, 1));
    }

    /// <summary>A car of the game tapped at 60 or 144 frames a second: on a tap every frame the allowance admits, or every few frames.</summary>
    [Theory]
    [InlineData(5f, 60, 1)]
    [InlineData(5f, 144, 1)]
    [InlineData(8f, 60, 1)]
    [InlineData(8f, 60, 3)]
    [InlineData(6f, 144, 17)]
    public void No_car_tapped_within_the_allowance_is_ever_beyond_the_farthest_target_and_a_steady_fast_tapper_comes_near_it(float speed, int fps, int everyFrames)
    {
        var allowance = TapRules.Allowance();
        var y = RaceRules.StartHeight;
        var target = y;
        var closest = double.MaxValue;
        for (var frame = 0; frame < 20 * fps; frame++)
        {
            var t = frame / (double)fps;
            if (frame % everyFrames == 0 && allowance.TryTake(t))
            {
                target = TapDrive.TargetAfterTap(y, speed);
                var bound = RaceRules.FarthestTarget(speed, t);
                Assert.True(target <= bound + 1e-4f, $"a tap at {t:0.000} s set {target}, beyond {bound}");
                closest = Math.Min(closest, bound - target);
            }
            y += (target - y) * TapDrive.Glide(speed, 1f / fps);
        }
        // A steady tapper at the rate is near the bound: the bound gives a cheater nothing a quick hand lacks.
        if (everyFrames == 1) Assert.True(closest < 0.25, $"the nearest tap was {closest} short of the bound");
    }

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(4, 8f)]
    public void No_car_touches_the_line_sooner_than_the_race_allows_even_tapped_every_frame_without_a_limit(int level, float speed)
    {
        var soonest = RaceRules.SoonestFinish(level, speed);
        var y = RaceRules.StartHeight;
        var t = 0.0;
        while (y < RaceRules.FinishHeight(level))
        {
            var target = TapDrive.TargetAfterTap(y, speed);
            y += (target - y) * TapDrive.Glide(speed, 1f / 240);
            t += 1.0 / 240;
        }
        Assert.InRange(soonest, 0.9 * t, t);
    }

    [Fact]
    public void The_soonest_finish_of_each_game_follows_its_rules()
    {
        var level1 = StakeTable.Embedded.AtPosition(1);
        Assert.Equal(RaceRules.SoonestFinish(1, level1!.Speed), MatchRules.SoonestFinish(GameIds.Race, 1, level1));
        Assert.Equal(0, MatchRules.SoonestFinish(GameIds.TugOfWar, 1, level1));
        Assert.Equal(FlipRules.SoonestFirstFlip + (level1.MatchCount - 1) * FlipRules.ShortestFlipInterval, MatchRules.SoonestFinish(GameIds.FlipTheBox, 1, level1), 5);
        Assert.Equal((level1.Health - 1) * level1.ReloadSpeed, MatchRules.SoonestFinish(GameIds.SpaceShooter, 1, level1), 5);
        Assert.True(MatchRules.SoonestFinish(GameIds.PirateRace, 1, level1) >= 5 * PirateRules.Reload);
    }
}
