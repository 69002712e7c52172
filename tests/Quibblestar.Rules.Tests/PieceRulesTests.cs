using System.Numerics;

namespace Quibblestar.Rules.Tests;

/// <summary>Flip the box, the space shooter and the pirate race: what counts as upright, and what a report can follow.</summary>
public sealed class PieceRulesTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.9f, true)]
    [InlineData(-0.9f, true)]
    [InlineData(359.2f, true)]
    [InlineData(720.5f, true)]
    [InlineData(1.2f, false)]
    [InlineData(-1.2f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    [InlineData(-90f, false)]
    public void Upright_is_within_one_degree_of_level(float degrees, bool upright) => Assert.Equal(upright, FlipRules.IsUpright(degrees));

    [Theory]
    [InlineData(0, 1, 3, true)]
    [InlineData(2, 3, 3, true)]
    [InlineData(3, 4, 3, false)] // past the target
    [InlineData(1, 3, 5, false)] // two at once
    [InlineData(2, 2, 5, false)]
    public void A_reported_flip_count_goes_up_one_at_a_time_to_the_target(int previous, int reported, int target, bool ok)
        => Assert.Equal(ok, FlipRules.IsNextCount(previous, reported, target));

    [Theory]
    [InlineData(5, 4, true)]
    [InlineData(5, 5, false)]
    [InlineData(5, 3, false)]
    [InlineData(1, 0, true)]
    public void A_ships_health_only_goes_down_a_hit_at_a_time(int previous, int reported, bool ok)
        => Assert.Equal(ok, ShooterRules.IsNextHealth(previous, reported));

    [Fact]
    public void A_launch_follows_the_last_after_the_reload_and_within_one_run()
    {
        var from = new Vector2(0, -3);
        Assert.True(PirateRules.IsNextLaunch(from, from + new Vector2(0, PirateRules.RunLength), PirateRules.Reload));
        Assert.False(PirateRules.IsNextLaunch(from, from + new Vector2(0, 2 * PirateRules.RunLength), 5));
        Assert.False(PirateRules.IsNextLaunch(from, from, PirateRules.Reload - 0.1));
    }

    [Fact]
    public void The_built_in_levels_are_the_file_the_game_reads_and_each_goal_lies_in_the_sea_beyond_one_run_of_the_start()
    {
        var game = PirateLevels.Parse(SourceTables.Read("PirateLevels.xml"));
        Assert.Equal(game.Select(l => (l.Id, l.Goal)), PirateLevels.Embedded.Values.OrderBy(l => l.Id).Select(l => (l.Id, l.Goal)));
        foreach (var level in PirateLevels.Embedded.Values)
        {
            Assert.InRange(level.Goal.X, -2.55f, 2.55f);
            Assert.True(Vector2.Distance(level.Goal, PirateRules.StartPosition(level.Id)) > PirateRules.RunLength);
            Assert.True(PirateRules.IsOnGoal(level.Goal + PirateRules.GoalSize / 2.01f, level.Goal));
            Assert.False(PirateRules.IsOnGoal(level.Goal + new Vector2(PirateRules.GoalSize.X, 0), level.Goal));
            // The bot's paths end on the goal.
            Assert.All(level.Paths.Values, p => Assert.True(PirateRules.IsOnGoal(p[^1], level.Goal)));
        }
    }

    [Theory]
    [InlineData("<PirateLevels><Level id=\"1\" /></PirateLevels>", "needs goal")]
    [InlineData("<PirateLevels><Level id=\"1\" goal=\"0,x\" /></PirateLevels>", "is not a number")]
    [InlineData("<PirateLevels><Level id=\"1\" goal=\"0,1\"><Obstacle kind=\"reef\" at=\"0,0\" /></Level></PirateLevels>", "no kind named reef")]
    [InlineData("<PirateLevels><Kind name=\"a\" sprite=\"s\" /></PirateLevels>", "needs a radius or a size")]
    [InlineData("<PirateLevels><Level id=\"1\" goal=\"0,1\" /><Level id=\"1\" goal=\"0,1\" /></PirateLevels>", "given twice")]
    [InlineData("<PirateLevels>", "not XML")]
    public void A_level_table_with_a_fault_is_refused_and_says_where(string xml, string why)
        => Assert.Contains(why, Assert.Throws<FormatException>(() => PirateLevels.Parse(xml)).Message);

    [Theory]
    [InlineData(0f, 0f, 0.5f, true)]       // straight ahead, part of a run (a bump)
    [InlineData(0f, 0f, 0.77f, true)]      // a whole run
    [InlineData(0f, 0f, 1.2f, false)]      // farther than a run
    [InlineData(0f, 0f, -0.3f, false)]     // backwards
    [InlineData(0f, 0.3f, 0.5f, false)]    // off its line
    [InlineData(90f, 0f, 0f, true)]        // stood still (bumped at once)
    public void A_launch_follows_the_run_of_the_one_before(float angle, float acrossX, float alongY, bool ok)
    {
        // A ship at (0, -3) heading straight up (0 degrees), or west at 90 degrees.
        var from = new Vector2(0, -3);
        Assert.Equal(ok, PirateRules.IsOnRun(from, angle, from + new Vector2(acrossX, alongY), 0.1f));
    }

    [Theory]
    [InlineData(0f, 0f, 0.0, 0.5, true)]      // no spin at all is in the range
    [InlineData(0f, -60f, 0.4, 0.6, true)]    // 60 degrees clockwise takes half a second
    [InlineData(0f, 60f, 0.4, 0.6, false)]    // the other way round would be 300 degrees
    [InlineData(0f, 0f, 0.5, 1.0, false)]     // heading on unturned after half a second of spin
    [InlineData(0f, 0f, 2.9, 3.1, true)]      // a whole turn
    [InlineData(10f, -25f, 0.2, 0.3, true)]   // 35 degrees clockwise, across zero
    [InlineData(0f, 123f, 0.0, 3.0, true)]    // a spin of a full turn covers every heading
    public void A_spinning_ship_heads_only_where_its_spin_can_have_turned_it(float from, float to, double least, double most, bool ok)
        => Assert.Equal(ok, PirateRules.CanTurn(from, to, least, most, 2));

    [Fact]
    public void A_run_reaches_the_goal_only_when_the_goal_is_ahead_and_within_a_run()
    {
        var goal = new Vector2(0.9f, 3.5f);
        var below = goal - new Vector2(0, PirateRules.GoalSize.Y / 2 + 0.9f);
        Assert.True(PirateRules.CanReachGoal(below, 0, goal, 1, 0));
        Assert.False(PirateRules.CanReachGoal(below, 180, goal, 1, 0));
        Assert.False(PirateRules.CanReachGoal(below - new Vector2(0, 1), 0, goal, 1, 0));
        Assert.True(PirateRules.CanReachGoal(goal, 90, goal, 1, 0));
        Assert.Equal(1, PirateRules.FewestLaunches(PirateRules.StartPosition(1) + new Vector2(0, 1), 1));
        Assert.Equal(9, PirateRules.FewestLaunches(goal, 1)); // 7.5 units, less the goal's and the ship's reach, at 0.77 a run
    }

    private static readonly (Vector2, float)[] Ships =
    {
        (new Vector2(0.5f, ShooterRules.ShipHeight), ShooterRules.HullRadius * ShooterRules.ShipScale + ShooterRules.BulletRadius),
        (new Vector2(-0.5f, -ShooterRules.ShipHeight), ShooterRules.HullRadius * ShooterRules.ShipScale + ShooterRules.BulletRadius),
    };

    [Fact]
    public void A_shot_goes_straight_at_the_online_speed_and_reaches_what_lies_on_its_line()
    {
        var start = ShooterRules.FirePoints(new Vector2(0.5f, -ShooterRules.ShipHeight), 0, 1).Single();
        var touches = ShotPath.FirstTouches(start, ShooterRules.Up(0), Ships);
        var gap = 2 * ShooterRules.ShipHeight - ShooterRules.NoseFirePoint.Y * ShooterRules.ShipScale - Ships[0].Item2;
        Assert.Equal(gap / ShooterRules.OnlineBulletSpeed, touches[0], 3);
        Assert.True(double.IsPositiveInfinity(touches[1]));
    }

    [Fact]
    public void A_shot_bounces_off_the_side_walls_as_a_mirror_and_goes_at_the_seventh_touch()
    {
        // Aimed at the right wall's mirror image of the top ship: it bounces once and hits.
        var start = new Vector2(-0.5f, -3f);
        var mirrored = new Vector2(2 * ShotPath.BounceX - 0.5f, ShooterRules.ShipHeight);
        var touches = ShotPath.FirstTouches(start, mirrored - start, Ships);
        var length = Vector2.Distance(start, mirrored) - Ships[0].Item2;
        Assert.Equal(length / ShooterRules.OnlineBulletSpeed, touches[0], 1);

        // Nearly flat, it crosses the field seven times and ends short of the top ship.
        var flat = ShotPath.FirstTouches(new Vector2(0, 0), new Vector2(1, 0.05f), Ships);
        Assert.All(flat, t => Assert.True(double.IsPositiveInfinity(t)));
    }

    [Fact]
    public void A_ships_fire_points_turn_with_it_and_the_two_bullet_level_fires_from_the_wings()
    {
        var ship = new Vector2(1, 3.5f);
        var nose = Assert.Single(ShooterRules.FirePoints(ship, 180, 1));
        Assert.Equal(ship.Y - ShooterRules.NoseFirePoint.Y * ShooterRules.ShipScale, nose.Y, 4);
        Assert.Equal(2, ShooterRules.FirePoints(ship, 0, ShooterRules.TwoBulletLevel).Count());
        Assert.Equal(180 - 120 * 1.5, ShooterRules.SpinAngle(180, 1.5), 6);
    }
}
