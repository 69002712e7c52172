namespace Quibblestar.Rules.Tests;

/// <summary>How two copies settle a match: the exchange of completion times, the claims a copy takes, the shooter's duel.</summary>
public sealed class SettlementRulesTests
{
    [Theory]
    [InlineData(100.0, 0.0, true)]      // the opponent answered our time
    [InlineData(0.0, 100.0, false)]     // we answered theirs
    [InlineData(100.0, 100.5, true)]    // both finished before either heard: the earlier wins
    [InlineData(100.5, 100.0, false)]
    public void The_earlier_completion_time_wins(double local, double other, bool localWins)
        => Assert.Equal(localWins, CompletionExchange.LocalWins(local, other, 1, 2));

    [Fact]
    public void An_exact_tie_goes_to_the_lower_actor_on_both_copies()
    {
        Assert.True(CompletionExchange.LocalWins(100, 100, 1, 2));
        Assert.False(CompletionExchange.LocalWins(100, 100, 2, 1));
    }

    [Theory]
    [InlineData(0.0, true, 0, true)]      // an answer to our own finish
    [InlineData(0.0, false, 0, false)]    // a 0 that answers nothing
    [InlineData(1010.0, false, 11, false)] // sooner than the game allows after the release at 1000
    [InlineData(1010.8, false, 11, true)]  // within a frame or two of it
    [InlineData(1000.4, false, 0, true)]   // a game with no bound: any moment after the release
    [InlineData(999.9, false, 0, false)]
    [InlineData(1050.0, false, 1, true)]   // within the clocks' slack of now (1048)
    [InlineData(1051.0, false, 1, false)]  // in the future
    [InlineData(double.PositiveInfinity, false, 1, false)]
    public void A_claimed_finish_is_taken_only_when_it_can_be_true(double claimed, bool answersOwn, double soonest, bool ok)
        => Assert.Equal(ok, FinishClaims.IsPlausible(claimed, 1000, 1048, answersOwn, soonest));

    [Fact]
    public void No_finish_is_taken_before_the_countdown_let_go()
        => Assert.False(FinishClaims.IsPlausible(1001, 0, 1048, true, 0));

    [Theory]
    [InlineData(100.0, 100.5, false)] // ours went first: the other wins
    [InlineData(100.5, 100.0, true)]
    [InlineData(100.0, 100.0, true)]  // an exact tie: the lower actor number (ours, 1)
    public void When_both_ships_went_before_either_heard_the_later_one_wins_on_both_copies(double ours, double theirs, bool localWins)
    {
        var duel = new ShooterDuel(1, 2);
        Assert.True(duel.LocalDestroyed(ours));
        Assert.True(duel.OtherDestroyed(theirs, out var answer));
        Assert.False(answer);
        Assert.Equal(localWins ? DuelOutcome.LocalWon : DuelOutcome.OtherWon, duel.Outcome);
        var other = new ShooterDuel(2, 1);
        other.LocalDestroyed(theirs);
        other.OtherDestroyed(ours, out _);
        Assert.Equal(localWins ? DuelOutcome.OtherWon : DuelOutcome.LocalWon, other.Outcome);
    }

    [Fact]
    public void A_duel_takes_only_the_answer_to_its_own_report_and_is_decided_once()
    {
        var duel = new ShooterDuel(1, 2);
        Assert.False(duel.Verdict(false));    // no report sent yet
        Assert.True(duel.OtherDestroyed(100, out var answer));
        Assert.True(answer);                  // our ship flies: we won and must say so
        Assert.Equal(DuelOutcome.LocalWon, duel.Outcome);
        Assert.False(duel.LocalDestroyed(101));
        Assert.False(duel.GiveUpWaiting());

        var waiting = new ShooterDuel(1, 2);
        waiting.LocalDestroyed(100);
        Assert.False(waiting.Verdict(true));  // "you won" after our own ship went cannot be true
        Assert.True(waiting.Verdict(false));
        Assert.Equal(DuelOutcome.OtherWon, waiting.Outcome);
    }

    [Fact]
    public void A_shot_gate_lets_a_burst_through_then_the_reload_rate()
    {
        var gate = new ShotGate(0.5f, 1);
        var allowed = Enumerable.Range(0, 10).Count(_ => gate.Allow(100));
        Assert.Equal(ShotGate.Depth, allowed);
        Assert.False(gate.Allow(100.4));
        Assert.True(gate.Allow(100.6));
        // Shots relayed out of order never refill the bucket.
        Assert.False(gate.Allow(99));
    }
}
