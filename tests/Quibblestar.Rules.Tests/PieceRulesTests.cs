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
}
