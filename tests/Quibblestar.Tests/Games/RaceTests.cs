using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Race;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>The race: taps and the glide, the opponent's car following the other copy, the bot's pace, the finish line.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RaceTests
{
    private const float Frame = 1f / 60;

    [Fact]
    public void A_tap_steps_the_local_car_from_where_it_is_and_it_glides_there()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        var car = m.LocalCar;
        var step = Frame * car.speed;
        var y0 = car.Transform.LocalPosition.Y;

        // Two touches beginning in one frame make one tap.
        m.World.Input.Tap(100, 300);
        m.World.Input.Tap(500, 900);
        m.Game.Step();
        Assert.Equal(y0 + step, car.targetPosition.Y, 5);
        Assert.Single(m.Session.CarPositions);
        Assert.Equal(car.targetPosition.Y, m.Session.CarPositions[0]);
        var y1 = car.Transform.LocalPosition.Y;
        Assert.InRange(y1, y0 + 1e-5f, y0 + step); // it glides, it does not jump

        // Space taps too; taps faster than the car follows do not pile up (15 a second, the most that count).
        for (var i = 0; i < 10; i++)
        {
            m.World.Input.KeyDown(Key.Space);
            m.Game.Step();
            m.World.Input.KeyUp(Key.Space);
            m.Game.Step(3);
            Assert.InRange(car.targetPosition.Y - car.Transform.LocalPosition.Y, 0, step);
        }
        Assert.Equal(11, m.Session.CarPositions.Count);
        Assert.Equal(-0.5f, car.Transform.LocalPosition.X);
        Assert.Equal(-3f, m.OtherCar.Transform.LocalPosition.Y); // the opponent's car moves only by its messages
    }

    [Fact]
    public void The_opponents_car_glides_to_a_received_height_without_a_jump_and_the_local_car_ignores_it()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        GameController.Instance!.CarPosition(1.5f);
        Assert.Equal(new Vector3(0.5f, 1.5f, 0), m.OtherCar.targetPosition);
        Assert.Equal(-3f, m.LocalCar.targetPosition.Y);

        var ys = new List<float> { m.OtherCar.Transform.LocalPosition.Y };
        for (var i = 0; i < 240; i++)
        {
            m.Game.Step();
            ys.Add(m.OtherCar.Transform.LocalPosition.Y);
        }
        // Pairs each height with the next one to find the largest move in a single frame.
        var biggest = ys.Zip(ys.Skip(1), (a, b) => b - a).Max();
        // The gap is widest at the start, 1.5 - (-3) = 4.5, so the first frame's share of it
        // bounds every later move.
        Assert.InRange(biggest, 0, (1.5f + 3) * m.OtherCar.speed * Frame + 1e-4f); // a fraction of the gap per frame
        Assert.Equal(1.5f, ys[^1], 1);
        // A received height is not sent back.
        Assert.Empty(m.Session.CarPositions);
    }

    /// <summary>
    /// The bot's delays by the player's played matches, from the countdown's release on: past the
    /// first ten its table's; before, a steady pace drawn for the match around six taps a second
    /// (the negative bounds stand for that range).
    /// </summary>
    [Theory]
    [InlineData(12, 0.08, 0.15)]
    [InlineData(15, 0.08, 0.15)]
    [InlineData(10, 0.12, 0.22)]
    [InlineData(14, 0.12, 0.22)]
    [InlineData(0, -1, -1)]
    [InlineData(9, -1, -1)]
    public void The_bot_taps_at_the_pace_of_the_players_played_matches_after_the_countdown(int totalPlayed, double lo, double hi)
    {
        using var m = new MatchGame(bot: true, totalPlayed: totalPlayed);
        var bot = m.OtherCar;
        if (lo < 0)
        {
            (lo, hi) = (bot.aiSpeed1, bot.aiSpeed2);
            Assert.InRange(lo, 0.9 / RaceBot.NewcomerFastest - 1e-6, 0.9 / RaceBot.NewcomerSlowest + 1e-6);
            Assert.Equal(1.1 / 0.9, hi / lo, 4);
        }
        Assert.Equal(((float)lo, (float)hi), (bot.aiSpeed1, bot.aiSpeed2));
        var releasedAt = 0.0;
        var taps = new List<double>();
        var last = bot.targetPosition;
        for (var i = 0; i < 60 * 14; i++)
        {
            m.Game.Step();
            if (releasedAt == 0 && !m.Panel.ActiveSelf) releasedAt = m.World.Clock.Time;
            if (bot.targetPosition != last) taps.Add(m.World.Clock.Time);
            last = bot.targetPosition;
            if (m.Controller.isGameCompleted) break;
        }
        Assert.True(releasedAt > 0);
        // The bot taps on the release frame; its car takes the tap in the next.
        Assert.InRange(taps[0], releasedAt, releasedAt + Frame + 1e-9);
        var gaps = taps.Zip(taps.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count > 30, $"only {gaps.Count} bot taps");
        Assert.InRange(gaps.Min(), lo - Frame, hi + Frame);
        Assert.InRange(gaps.Max(), lo - Frame, hi + 2 * Frame);
        Assert.InRange(gaps.Average(), lo, hi + Frame);
    }

    /// <summary>
    /// Moves the target together with the car; with the old target left in place the car would
    /// glide back towards it.
    /// </summary>
    private static void Teleport(Vehicle car, float y)
    {
        var p = new Vector3(car.Transform.LocalPosition.X, y, 0);
        car.Transform.LocalPosition = p;
        car.targetPosition = p;
    }

    [Fact]
    public void In_a_bot_match_the_first_car_into_the_finish_wins_and_the_second_changes_nothing()
    {
        using var m = new MatchGame(bot: true);
        m.RunToRelease();
        Teleport(m.OtherCar, 2.2f);
        m.Game.Step(2);
        Assert.Equal(UserData.BotNetworkId, GameController.winnerId);
        // The player's car crosses after the winner is set, and the winner must stay the bot.
        Teleport(m.LocalCar, 2.2f);
        m.Game.Step(2);
        Assert.Equal(UserData.BotNetworkId, GameController.winnerId);
        m.Game.Seconds(1.1);
        Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
    }

    [Fact]
    public void Online_each_copy_reports_only_its_own_cars_finish_on_the_shared_clock()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        Teleport(m.OtherCar, 2.2f);
        m.Game.Step(2);
        // Noted in one of the last two frames (a tolerance, not rounding to a decimal place, which flips at .x5).
        Assert.InRange(m.Controller.otherPlayerCompleteTime, m.Session.ServerTime - 0.1, m.Session.ServerTime);
        // The other car's finish is noted locally but not sent, and it does not end the match.
        Assert.Empty(m.Session.CompleteTimes);
        Assert.False(m.Controller.isGameCompleted);

        Teleport(m.LocalCar, 2.2f);
        m.Game.Step();
        m.Game.Step();
        Assert.True(m.Controller.isGameTimeSent);
        var sent = Assert.Single(m.Session.CompleteTimes);
        Assert.Equal(sent, m.Controller.playerCompleteTime);
        Assert.InRange(sent, m.ServerOffset + 1, m.Session.ServerTime);
        Assert.False(m.Controller.isGameCompleted); // the exchange of times decides
    }
}
