using System.Numerics;
using Quibblestar.Protocol;
using Quibblestar.Rules;
using Quibblestar.Server.Referee;
using static Quibblestar.Server.Tests.Referee.RefereeRoom;

namespace Quibblestar.Server.Tests.Referee;

/// <summary>
/// The referee of one room, fed message by message on the service's clock: what it makes of
/// forged play in each of the five games, of honest play as fast as the rules allow, and how the
/// exchange of finishes, the time limit and the room's comings and goings end a match.
/// </summary>
public sealed class RefereeTests
{
    private const double R = 1000;

    public static TheoryData<int> Games => new() { GameIds.Race, GameIds.TugOfWar, GameIds.FlipTheBox, GameIds.SpaceShooter, GameIds.PirateRace };

    public static TheoryData<int> TimedGames => new() { GameIds.Race, GameIds.TugOfWar, GameIds.FlipTheBox, GameIds.PirateRace };

    // ---- forged finishes -----------------------------------------------------------------

    /// <summary>
    /// The attack of the issue: a finish at the release plus a second, sent right after the
    /// release. It goes nowhere; the honest side then plays its match out and wins it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Games))]
    public void A_forged_finish_right_after_the_release_goes_nowhere_and_the_honest_side_wins(int game)
    {
        var room = new RefereeRoom(game);
        if (game == GameIds.SpaceShooter)
        {
            // The shooter's finish is the other ship down: claimed hits with no shot behind them, and a winner message.
            var ships = Ships(room);
            Assert.Equal(Ruling.Drop, room.Send(A, R + 0.05, MatchMessages.ShipHits, 5));
            Assert.Equal(Ruling.Drop, room.Send(A, R + 0.06, MatchMessages.Winner, false));
            HonestShooterWins(room, ships, winner: B);
        }
        else
        {
            Assert.Equal(Ruling.Drop, room.Send(A, R + 0.05, MatchMessages.CompleteTime, R + 1));
            Play(room, B, Honest(game, R));
            room.Tick(R + 100);
        }
        Assert.DoesNotContain(room.Relayed, r => r.From == A);
        Assert.Equal(B, room.Winner);
        Assert.Contains(room.Refusals, r => r.Actor == A);
    }

    // ---- forged play ---------------------------------------------------------------------

    [Fact]
    public void A_car_height_beyond_its_taps_is_taken_as_the_farthest_they_reach_and_backs_no_finish()
    {
        var room = new RefereeRoom(GameIds.Race);
        Assert.Equal(Ruling.Relay, room.Send(A, R + 0.5, MatchMessages.CarPosition, 2.0f));
        var speed = StakeTable.Embedded.AtPosition(1)!.Speed;
        Assert.True(room.LastRelayed(A, MatchMessages.CarPosition)!.Real <= RaceRules.StartHeight + TapDrive.Step(speed) * 1.01);
        Assert.Equal(Ruling.Drop, room.Send(A, R + 0.6, MatchMessages.CarPosition, -5f));   // behind the start
        Assert.Equal(Ruling.Drop, room.Send(A, R + 0.7, MatchMessages.CompleteTime, R + 0.7));
        Assert.Null(room.Winner);
    }

    [Fact]
    public void Pulls_beyond_the_tap_rate_are_taken_as_the_rate_allows_and_repeats_are_dropped()
    {
        var room = new RefereeRoom(GameIds.TugOfWar);
        var step = TapDrive.Step(StakeTable.Embedded.AtPosition(1)!.Speed);
        Assert.Equal(Ruling.Relay, room.Send(A, R + 0.1, MatchMessages.CarPosition, 25 * step));
        var allowed = Math.Round(room.LastRelayed(A, MatchMessages.CarPosition)!.Real / step);
        Assert.InRange(allowed, 1, TapRules.Burst + TapRules.PerSecond * RefereeAllowances.Bunching);
        Assert.Equal(Ruling.Drop, room.Send(A, R + 0.11, MatchMessages.CarPosition, (float)(allowed * step)));
        Assert.Equal(Ruling.Drop, room.Send(A, R + 0.12, MatchMessages.CarPosition, float.NaN));
        Assert.Null(room.Winner);
    }

    [Theory]
    [InlineData(0.1, 1, "count-soon")]     // a box cannot score that soon after the release
    [InlineData(5.0, 2, "count-jump")]     // two at once
    [InlineData(5.0, 0, "count-jump")]
    public void A_flip_count_that_no_box_can_make_is_dropped(double after, int count, string kind)
    {
        var room = new RefereeRoom(GameIds.FlipTheBox);
        Assert.Equal(Ruling.Drop, room.Send(A, R + after, MatchMessages.FlipCount, count, false));
        Assert.Contains(room.Refusals, r => r.Kind == kind);
    }

    [Fact]
    public void Right_flips_faster_than_a_box_scores_and_comes_back_are_dropped()
    {
        var room = new RefereeRoom(GameIds.FlipTheBox);
        Assert.Equal(Ruling.Relay, room.Send(A, R + 1, MatchMessages.FlipCount, 1, false));
        Assert.Equal(Ruling.Drop, room.Send(A, R + 1.5, MatchMessages.FlipCount, 2, false));
        Assert.Equal(Ruling.Relay, room.Send(A, R + 1 + FlipRules.ShortestFlipInterval, MatchMessages.FlipCount, 2, false));
    }

    [Fact]
    public void A_launch_away_from_the_start_off_the_last_run_too_soon_or_facing_where_the_spin_cannot_have_turned_is_dropped()
    {
        var room = new RefereeRoom(GameIds.PirateRace);
        var start = PirateRules.StartPosition(1);
        // A second after the release the ship has turned 120 degrees clockwise from up.
        var heading = new Vector3(0, 0, -120);
        Assert.Equal(Ruling.Drop, room.Send(A, R + 1, MatchMessages.StrikerTap, new Vector3(0, 0, 0), heading));
        Assert.Equal(Ruling.Drop, room.Send(A, R + 1, MatchMessages.StrikerTap, new Vector3(start, 0), new Vector3(0, 0, 0)));
        Assert.Equal(Ruling.Relay, room.Send(A, R + 1, MatchMessages.StrikerTap, new Vector3(start, 0), heading));
        var ahead = start + PirateRules.Heading(-120) * PirateRules.RunLength;
        Assert.Equal(Ruling.Drop, room.Send(A, R + 1.4, MatchMessages.StrikerTap, new Vector3(ahead, 0), new Vector3(0, 0, -180)));   // too soon
        Assert.Equal(Ruling.Drop, room.Send(A, R + 2.6, MatchMessages.StrikerTap, new Vector3(ahead + new Vector2(2, 0), 0), new Vector3(0, 0, -220)));   // off the run
        Assert.Equal(Ruling.Drop, room.Send(A, R + 2.6, MatchMessages.StrikerTap, new Vector3(ahead, 0), new Vector3(0, 0, -120)));   // still facing the way it ran
        // 1.6 s after the launch, 0.9 s after the run: the spin has turned it 108 degrees on.
        Assert.Equal(Ruling.Relay, room.Send(A, R + 2.6, MatchMessages.StrikerTap, new Vector3(ahead, 0), new Vector3(0, 0, -228)));
        Assert.Equal(new[] { "launch-heading", "launch-fast", "launch-jump" }.OrderBy(k => k), room.Refusals.Select(r => r.Kind).Distinct().OrderBy(k => k));
    }

    /// <summary>A ship that meets a rock on its run slides along it: the next launch comes from off the line it set out on, within a run of it.</summary>
    [Fact]
    public void A_launch_after_a_slide_along_a_rock_off_the_last_runs_line_is_relayed()
    {
        var room = new RefereeRoom(GameIds.PirateRace);
        var start = PirateRules.StartPosition(1);
        Assert.Equal(Ruling.Relay, room.Send(A, R + 1, MatchMessages.StrikerTap, new Vector3(start, 0), new Vector3(0, 0, -120)));
        var along = PirateRules.Heading(-120);
        var slid = start + along * 0.4f + new Vector2(along.Y, -along.X) * 0.35f;
        Assert.Equal(Ruling.Relay, room.Send(A, R + 2.6, MatchMessages.StrikerTap, new Vector3(slid, 0), new Vector3(0, 0, -228)));
        Assert.Empty(room.Refusals);
    }

    [Fact]
    public void A_shot_only_leaves_its_owners_ship_from_a_fire_point_where_the_ship_points_and_at_the_reload_rate()
    {
        var room = new RefereeRoom(GameIds.SpaceShooter);
        var (mine, theirs) = Ships(room);
        var nose = ShooterRules.FirePoints(new Vector2(0, -ShooterRules.ShipHeight), 0, 1).Single();
        // Three seconds after the release the ship points up again.
        Assert.Equal(Ruling.Drop, room.Send(A, R + 3, theirs, MatchMessages.FireBullet, new Vector3(nose, 0), 0f));            // the other's ship
        Assert.Equal(Ruling.Drop, room.Send(A, R + 3, mine, MatchMessages.FireBullet, new Vector3(nose + Vector2.One, 0), 0f)); // no fire point
        Assert.Equal(Ruling.Drop, room.Send(A, R + 3, mine, MatchMessages.FireBullet, new Vector3(ShooterRules.FirePoints(new Vector2(0, -3.5f), 180, 1).Single(), 0), 180f)); // where it did not point
        var taken = Enumerable.Range(0, 10).Count(_ => room.Send(A, R + 3, mine, MatchMessages.FireBullet, new Vector3(nose, 0), 0f) == Ruling.Relay);
        Assert.Equal(ShotGate.Depth, taken);
        Assert.Equal(Ruling.Drop, room.Send(A, R + 3.1, MatchMessages.Winner, false)); // before either ship went
    }

    /// <summary>
    /// A player away and back: each copy held its spinning pieces from a moment of its own, so
    /// after the hold a shot or a first launch is not held to the heading the service's clock
    /// would give; the place, the owner and the reload still are.
    /// </summary>
    [Fact]
    public void After_a_player_was_away_a_heading_is_not_judged_by_the_clock_but_the_place_and_reload_still_are()
    {
        var room = new RefereeRoom(GameIds.SpaceShooter);
        var (mine, _) = Ships(room);
        var ship = new Vector2(0, -ShooterRules.ShipHeight);
        var back = new Vector3(ShooterRules.FirePoints(ship, 180, 1).Single(), 0);
        Assert.Equal(Ruling.Drop, room.Send(A, R + 3, mine, MatchMessages.FireBullet, back, 180f));
        room.Members(R + 4, (A, false), (B, true));
        room.Members(R + 6.3, (A, true), (B, true));
        Assert.Equal(Ruling.Relay, room.Send(A, R + 9.4, mine, MatchMessages.FireBullet, back, 180f));
        Assert.Equal(Ruling.Drop, room.Send(A, R + 9.4, mine, MatchMessages.FireBullet, back + Vector3.One, 180f));
        var taken = Enumerable.Range(0, 10).Count(_ => room.Send(A, R + 9.5, mine, MatchMessages.FireBullet, back, 180f) == Ruling.Relay);
        Assert.Equal(ShotGate.Depth - 1, taken);

        var sea = new RefereeRoom(GameIds.PirateRace);
        var start = new Vector3(PirateRules.StartPosition(1), 0);
        sea.Members(R + 0.5, (A, false), (B, true));
        sea.Members(R + 2.2, (A, true), (B, true));
        Assert.Equal(Ruling.Relay, sea.Send(A, R + 6, MatchMessages.StrikerTap, start, new Vector3(0, 0, -40)));
        Assert.Equal(Ruling.Drop, sea.Send(B, R + 6, MatchMessages.StrikerTap, start + new Vector3(3, 0, 0), new Vector3(0, 0, -40)));
    }

    [Fact]
    public void Hits_claimed_beyond_the_shots_that_can_have_reached_the_ship_are_trimmed_and_an_asteroid_in_the_way_stops_a_shot()
    {
        var room = new RefereeRoom(GameIds.SpaceShooter);
        var (mine, _) = Ships(room);
        var nose = new Vector3(ShooterRules.FirePoints(new Vector2(0, -ShooterRules.ShipHeight), 0, 1).Single(), 0);
        room.Send(A, R + 3, mine, MatchMessages.FireBullet, nose, 0f);
        room.Send(A, R + 6, mine, MatchMessages.FireBullet, nose, 0f);
        // Both are on their way: the first arrives 1.2 s later.
        Assert.Equal(Ruling.Drop, room.Send(A, R + 3.2, MatchMessages.ShipHits, 1));
        Assert.Equal(Ruling.Relay, room.Send(A, R + 7.5, MatchMessages.ShipHits, 5));
        Assert.Equal(2, room.LastRelayed(A, MatchMessages.ShipHits)!.Integer);

        var rocky = new RefereeRoom(GameIds.SpaceShooter);
        var (own, _) = Ships(rocky);
        rocky.Created(9001, 0, ShooterRules.AsteroidResourcePrefix + "3", new Vector2(0, 0), R - 3);
        rocky.Send(A, R + 3, own, MatchMessages.FireBullet, nose, 0f);
        rocky.Send(A, R + 6, own, MatchMessages.FireBullet, nose, 0f);
        // The first shot breaks the rock; the second flies on.
        Assert.Equal(Ruling.Relay, rocky.Send(A, R + 9, MatchMessages.ShipHits, 2));
        Assert.Equal(1, rocky.LastRelayed(A, MatchMessages.ShipHits)!.Integer);
    }

    [Theory]
    [MemberData(nameof(TimedGames))]
    public void A_winner_message_in_a_game_that_has_none_goes_nowhere(int game)
    {
        var room = new RefereeRoom(game);
        Assert.Equal(Ruling.Drop, room.Send(A, R + 20, MatchMessages.Winner, false));
        Assert.Equal(Ruling.Drop, room.Send(A, R + 20, MatchMessages.Winner, true));
        Assert.Null(room.Winner);
    }

    [Fact]
    public void A_finish_time_in_the_shooter_or_a_message_of_another_game_goes_nowhere()
    {
        var room = new RefereeRoom(GameIds.SpaceShooter);
        Assert.Equal(Ruling.Drop, room.Send(A, R + 20, MatchMessages.CompleteTime, R + 19));
        Assert.Equal(Ruling.Drop, room.Send(A, R + 20, MatchMessages.CarPosition, -2.9f));
        Assert.Equal(Ruling.Drop, room.Send(A, R + 20, 5, MatchMessages.CarPosition, -2.9f)); // not the hub's view
        Assert.Null(room.Winner);
    }

    /// <summary>Once the verdict is out, play goes nowhere; only the answer an older winner's copy waits for goes on.</summary>
    [Theory]
    [MemberData(nameof(TimedGames))]
    public void After_the_verdict_play_goes_nowhere(int game)
    {
        var room = new RefereeRoom(game);
        var play = Honest(game, R);
        Play(room, A, play);
        room.Tick(play[^1].At + 1);
        Assert.Equal(A, room.Winner);
        var relayed = room.Relayed.Count;
        foreach (var m in Honest(game, R + 200)) Assert.Equal(Ruling.Drop, room.Send(B, m.At, m.Method, m.Args));
        Assert.Equal(relayed, room.Relayed.Count);
        // The loser's copy was given nothing to answer in its name... but the winner's copy was: a 0 from the loser.
        var answer = Assert.Single(room.Acts, a => a.Kind == RefereeActKind.Answer);
        Assert.Equal((A, B, MatchMessages.CompleteTime, 0.0), (answer.Actor, answer.From, answer.Call!.Method, answer.Call.Args![0].Real));
    }

    // ---- honest play at the allowed rate ----------------------------------------------------

    /// <summary>
    /// Two honest copies, one tapping every frame (as fast as its allowance lets it), one slower:
    /// every message goes through as sent, nothing is refused, and the faster wins.
    /// </summary>
    [Theory]
    [InlineData(GameIds.Race, 1)]
    [InlineData(GameIds.Race, 4)]
    [InlineData(GameIds.FlipTheBox, 1)]
    [InlineData(GameIds.PirateRace, 1)]
    [InlineData(GameIds.PirateRace, 3)]
    public void Honest_play_at_the_allowed_rate_goes_through_untouched_and_wins(int game, int level)
    {
        var room = new RefereeRoom(game, level);
        var fast = Honest(game, R, level);
        var slow = game switch
        {
            GameIds.Race => HonestPlay.Race(R, level, everyFrames: 5),
            GameIds.PirateRace => HonestPlay.Pirate(R, level, firstAfter: 1.5),
            _ => Honest(game, R + 1.5, level),
        };
        var sent = Merge(A, fast, B, slow);
        Assert.All(sent, m => Assert.Equal(Ruling.Relay, room.Send(m.Actor, m.Message.At, m.Message.Method, m.Message.Args)));
        room.Tick(sent[^1].Message.At + 1);
        Assert.Empty(room.Refusals);
        Assert.Equal(A, room.Winner);
        // Nothing was trimmed: what went out is what was sent.
        Assert.Equal(sent.Count, room.Relayed.Count);
        foreach (var ((from, call), m) in room.Relayed.Zip(sent))
            Assert.Equal(m.Message.Args.Select(Value), call.Args!.Select(a => a.ToObject()));
    }

    /// <summary>
    /// The tug of war at one press a frame on both copies: each copy's allowance keeps its pulls at
    /// the rate, the referee takes every one, and its own tally names a winner once a lead reaches
    /// the line: no finish is refused, whatever the two copies' views.
    /// </summary>
    [Fact]
    public void The_tug_of_war_at_one_press_a_frame_ends_with_the_pulls_as_sent()
    {
        var room = new RefereeRoom(GameIds.TugOfWar, level: 4);
        var toWin = TugOfWarRules.Tally(StakeTable.Embedded.AtPosition(4)!.Speed).PullsToWin;
        // A pulls every frame, B every other frame: A gets ahead, the lead reaches the line, and A claims.
        var a = HonestPlay.TugPulls(R, 4, 4 * toWin);
        var b = HonestPlay.TugPulls(R, 4, 4 * toWin, everyFrames: 10);
        var sent = Merge(A, a, B, b);
        var ended = -1;
        for (var i = 0; i < sent.Count && room.Winner == null; i++, ended = i)
            Assert.Equal(Ruling.Relay, room.Send(sent[i].Actor, sent[i].Message.At, sent[i].Message.Method, sent[i].Message.Args));
        Assert.Equal(A, room.Winner);
        Assert.Empty(room.Refusals);
        // The winner's claim, which its copy sends with its last pull, still reaches the loser's copy.
        Assert.Equal(Ruling.Relay, room.Send(A, sent[ended - 1].Message.At, MatchMessages.CompleteTime, sent[ended - 1].Message.At - HonestPlay.Latency));
    }

    [Fact]
    public void Two_honest_ships_the_first_down_loses_whoevers_copy_says_so()
    {
        var room = new RefereeRoom(GameIds.SpaceShooter);
        HonestShooterWins(room, Ships(room), winner: A, loserConcedes: true);
        Assert.Equal(A, room.Winner);
        Assert.Empty(room.Refusals);
    }

    // ---- the exchange ----------------------------------------------------------------------

    [Fact]
    public void When_both_finish_the_earlier_time_wins_and_a_tie_goes_to_the_lower_actor()
    {
        foreach (var (a, b, winner) in new[] { (0.4, 0.2, A), (0.2, 0.4, B), (0.3, 0.3, A) })
        {
            var room = new RefereeRoom(GameIds.FlipTheBox);
            var first = HonestPlay.Flip(R, 1);
            Play(room, A, first.Take(first.Count - 1));
            Play(room, B, first.Take(first.Count - 1).Select(m => m with { At = m.At + 0.1 }));
            // Each sent its time (its finish, a or b before this) before it heard the other's.
            var done = first[^1].At + 0.2;
            room.Send(A, done, MatchMessages.CompleteTime, done - a);
            room.Send(B, done, MatchMessages.CompleteTime, done - b);
            Assert.Equal(winner, room.Winner);
        }
    }

    [Fact]
    public void A_zero_concedes_a_finish_and_answers_nothing_else()
    {
        var room = new RefereeRoom(GameIds.FlipTheBox);
        Assert.Equal(Ruling.Drop, room.Send(B, R + 3, MatchMessages.CompleteTime, 0.0));
        var play = HonestPlay.Flip(R, 1);
        Play(room, A, play);
        Assert.Null(room.Winner);
        Assert.Equal(Ruling.Relay, room.Send(B, play[^1].At + 0.05, MatchMessages.CompleteTime, 0.0));
        Assert.Equal((A, VerdictReasons.Conceded), (room.Winner, room.Reason));
        Assert.DoesNotContain(room.Acts, a => a.Kind == RefereeActKind.Answer);
    }

    [Fact]
    public void A_finish_time_earlier_than_its_play_is_taken_as_the_soonest_that_play_allows()
    {
        var room = new RefereeRoom(GameIds.FlipTheBox);
        var play = HonestPlay.Flip(R, 1);
        Play(room, A, play.Take(play.Count - 1));
        room.Send(A, play[^1].At, MatchMessages.CompleteTime, R + 1);
        Assert.InRange(room.LastRelayed(A, MatchMessages.CompleteTime)!.Real, play[^1].At - RefereeAllowances.Latency - 1e-6, play[^1].At);
    }

    [Fact]
    public void A_finish_claimed_before_the_play_reached_it_stands_once_the_play_does()
    {
        var room = new RefereeRoom(GameIds.Race);
        var play = HonestPlay.Race(R, 1);
        Play(room, A, play.Take(play.Count / 2));
        Assert.Equal(Ruling.Drop, room.Send(A, play[play.Count / 2].At, MatchMessages.CompleteTime, play[^1].At));
        Play(room, A, play.Skip(play.Count / 2).Take(play.Count / 2 - 1));
        var held = Assert.Single(room.Relayed, r => r.Call.Method == MatchMessages.CompleteTime);
        Assert.Equal(A, held.From);
        room.Tick(play[^1].At + 1);
        Assert.Equal(A, room.Winner);
    }

    // ---- how else a match ends ---------------------------------------------------------------

    [Theory]
    [InlineData(3, 1, A)]
    [InlineData(1, 3, B)]
    [InlineData(2, 2, 0)]
    public void A_match_nobody_finishes_ends_at_the_time_limit_the_side_ahead_winning_and_a_level_one_drawn(int flipsA, int flipsB, int winner)
    {
        var room = new RefereeRoom(GameIds.FlipTheBox, level: 4);
        for (var i = 1; i <= Math.Max(flipsA, flipsB); i++)
        {
            if (i <= flipsA) room.Send(A, R + 2 * i, MatchMessages.FlipCount, i, false);
            if (i <= flipsB) room.Send(B, R + 2 * i, MatchMessages.FlipCount, i, false);
        }
        room.Tick(R + MatchRules.TimeLimit - 1);
        Assert.Null(room.Winner);
        room.Tick(R + MatchRules.TimeLimit + 0.1);
        Assert.Equal((winner, VerdictReasons.TimeUp), (room.Winner, room.Reason));
    }

    [Fact]
    public void The_time_limit_waits_while_a_player_is_away_and_a_player_who_leaves_loses()
    {
        var room = new RefereeRoom(GameIds.TugOfWar);
        room.Members(R + 10, (A, true), (B, false));
        room.Members(R + 70, (A, true), (B, true));
        room.Tick(R + MatchRules.TimeLimit + 1);
        Assert.Null(room.Winner);
        room.Tick(R + MatchRules.TimeLimit + 61);
        Assert.Equal(VerdictReasons.TimeUp, room.Reason);

        var left = new RefereeRoom(GameIds.Race);
        left.Members(R + 5, (B, true));
        Assert.Equal((B, VerdictReasons.Left), (left.Winner, left.Reason));
    }

    [Fact]
    public void Play_with_no_start_begins_the_match_there_and_sets_the_start_for_the_copies_still_counting_down()
    {
        var room = new RefereeRoom(GameIds.FlipTheBox, setStart: false);
        Assert.Equal(Ruling.Drop, room.Send(A, R, MatchMessages.FlipCount, 1, false));
        var start = Assert.Single(room.Acts, a => a.Kind == RefereeActKind.Start);
        Assert.Equal(R, start.Start);
        Assert.Equal(R, room.Referee.Match!.Release);
    }

    /// <summary>After a match, the next begins only when both asked for the same game, and it is that game: a rematch or a change of game.</summary>
    [Fact]
    public void The_next_match_in_the_room_is_the_game_both_asked_for_from_its_own_start()
    {
        var room = new RefereeRoom(GameIds.FlipTheBox);
        room.Members(R + 5, (B, true));
        room.Members(R + 6, (A, true), (B, true));
        Assert.NotNull(room.Winner);
        room.SetStart(R + 50, R + 45);
        Assert.Equal(R, room.Referee.Match!.Start);          // nobody asked for another match
        room.Send(A, R + 60, MatchMessages.Rematch, GameIds.PirateRace);
        room.Send(B, R + 61, MatchMessages.Rematch, GameIds.Race);
        room.SetStart(R + 70, R + 65);
        Assert.Equal(R, room.Referee.Match!.Start);          // they asked for different games
        room.Send(B, R + 80, MatchMessages.Rematch, GameIds.PirateRace);
        room.SetStart(R + 90, R + 85);
        Assert.Equal((R + 90, GameIds.PirateRace), (room.Referee.Match!.Start, room.Referee.Match.GameId));
        Assert.False(room.Referee.Match.IsDecided);
    }

    // ---- helpers ---------------------------------------------------------------------------

    private static List<HonestPlay.Message> Honest(int game, double release, int level = 1) => game switch
    {
        GameIds.Race => HonestPlay.Race(release, level),
        GameIds.FlipTheBox => HonestPlay.Flip(release, level),
        GameIds.PirateRace => HonestPlay.Pirate(release, level),
        // A tug played alone: pulls to the line, then the claim with the last.
        GameIds.TugOfWar => TugAlone(release, level),
        _ => throw new ArgumentOutOfRangeException(nameof(game)),
    };

    private static List<HonestPlay.Message> TugAlone(double release, int level)
    {
        var pulls = HonestPlay.TugPulls(release, level, TugOfWarRules.Tally(StakeTable.Embedded.AtPosition(level)!.Speed).PullsToWin);
        pulls.Add(new(pulls[^1].At, MatchMessages.CompleteTime, new object?[] { pulls[^1].At - HonestPlay.Latency }));
        return pulls;
    }

    private static void Play(RefereeRoom room, int actor, IEnumerable<HonestPlay.Message> play)
    {
        foreach (var m in play) room.Send(actor, m.At, m.Method, m.Args);
    }

    private static List<(int Actor, HonestPlay.Message Message)> Merge(int a, List<HonestPlay.Message> first, int b, List<HonestPlay.Message> second)
        => first.Select(m => (a, m)).Concat(second.Select(m => (b, m))).OrderBy(x => x.m.At).Select(x => (x.Item1, x.m)).ToList();

    private static object? Value(object? v) => v switch
    {
        Vector3 p => new Vec3(p.X, p.Y, p.Z),
        _ => v,
    };

    /// <summary>Both ships, straight above each other at the middle, made as the countdown runs: view 1001 is A's, 2001 B's.</summary>
    private static (int Mine, int Theirs) Ships(RefereeRoom room)
    {
        room.Created(1001, A, ShooterRules.ShipResource, new Vector2(0, -ShooterRules.ShipHeight), R - 4);
        room.Created(2001, B, ShooterRules.ShipResource, new Vector2(0, ShooterRules.ShipHeight), R - 4);
        return (1001, 2001);
    }

    /// <summary>
    /// Both ships fire each time they point at the other (every 3 s from the release); the
    /// winner's shots land, the loser's are fired sideways. The winner's copy reports each hit
    /// it sees; the loser's reports its own damage only when <paramref name="loserConcedes"/>.
    /// </summary>
    private static void HonestShooterWins(RefereeRoom room, (int Mine, int Theirs) ships, int winner, bool loserConcedes = false)
    {
        var health = ShooterRules.Health(StakeTable.Embedded.AtPosition(1));
        var loser = winner == A ? B : A;
        var view = winner == A ? ships.Mine : ships.Theirs;
        var at = new Vector2(0, winner == A ? -ShooterRules.ShipHeight : ShooterRules.ShipHeight);
        var start = ShooterRules.StartAngle(at.Y);
        var flight = (2 * ShooterRules.ShipHeight - ShooterRules.NoseFirePoint.Y * ShooterRules.ShipScale - ShooterRules.HullRadius * ShooterRules.ShipScale) / ShooterRules.OnlineBulletSpeed;
        for (var shot = 1; shot <= health && room.Winner == null; shot++)
        {
            var t = R + 3 * shot;
            var nose = ShooterRules.FirePoints(at, start, 1).Single();
            Assert.Equal(Ruling.Relay, room.Send(winner, t + HonestPlay.Latency, view, MatchMessages.FireBullet, new Vector3(nose, 0), (float)(start - 360 * shot)));
            Assert.Equal(Ruling.Relay, room.Send(winner, t + flight + HonestPlay.Latency, MatchMessages.ShipHits, shot));
            if (loserConcedes) room.Send(loser, t + flight + 2 * HonestPlay.Latency, MatchMessages.PlayerHealth, health - shot);
        }
    }
}
