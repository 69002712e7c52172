using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.TugOfWar;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Physics;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>A tug of war opened on the match screen over the real templates, on the fake clock.</summary>
internal sealed class TugMatch : IDisposable
{
    public TugMatch(bool bot, int stake = 1, int totalPlayed = 0)
    {
        M = new MatchGame(bot, game: 2, stake: stake, totalPlayed: totalPlayed, seed: 11);
    }

    public MatchGame M { get; }
    public GameObject Root => M.Hud!.Find("Gameplay-2")!;
    public TugOfVehicle Pair => Root.Find("Vehicles")!.GetComponent<TugOfVehicle>()!;
    public TugOfWarTally Tally => Pair.Tally!;
    public float Y => Pair.Transform.LocalPosition.Y;
    public float Step => Tally.Step;

    /// <summary>A press of the pointer, then the frame that reads it.</summary>
    public void Tap() => M.Tap();

    public void Dispose() => M.Dispose();
}

/// <summary>The tug of war: the pair per stake level, pulls and their size at any frame rate, the bot, the opponent's counts, the finish.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TugOfWarTests
{
    private const float Frame = 1f / 60;

    private static Vector2 XRange(Vector3[] corners) => new(corners.Min(c => c.X), corners.Max(c => c.X));

    [Theory]
    [InlineData(1, "kart_")]
    [InlineData(2, "coupe_")]
    [InlineData(3, "formula_")]
    [InlineData(4, "coupe_")]
    public void The_match_opens_at_every_stake_level_with_that_levels_tied_cars_and_labels_beside_the_road(int stake, string body)
    {
        using var t = new TugMatch(bot: true, stake: stake);
        var pair = t.Pair;
        var room = t.M.Game.Users.lstRoomData[stake - 1];
        Assert.Equal("Vehicles", pair.GameObject.Name);
        Assert.Equal(Vector3.Zero, pair.Transform.LocalPosition);
        Assert.Equal(1f, t.Root.Transform.LossyScale.X, 3);
        Assert.Equal(room.Speed, pair.speed);
        Assert.Equal(room.Speed / 60f, t.Step, 6);

        // The two cars point away from each other: the local player's up to its end, the opponent's down.
        var cars = new[] { pair.GameObject.Find(TugOfVehicle.LocalCar)!, pair.GameObject.Find(TugOfVehicle.OtherCar)! };
        Assert.True(cars[0].Transform.LocalPosition.Y > 0 && cars[0].Transform.LocalRotation == 0);
        Assert.True(cars[1].Transform.LocalPosition.Y < 0 && Math.Abs(cars[1].Transform.LocalRotation) == 180);
        foreach (var car in cars)
        {
            var sprite = car.GetComponent<SpriteRenderer>()!.sprite!;
            Assert.Contains(sprite, pair.lstVeicles);
            Assert.StartsWith("Sprites/Gameplay/Race/" + body, sprite.Path);
        }

        // The picks draw from the whole list: over a few more pairs every body shows, the last included.
        var template = t.M.World.Resources.Load<Template>("Prefabs/Gameplay/TugOfWarVehicle-" + stake);
        var seen = new HashSet<Sprite>();
        for (var i = 0; i < 40; i++)
        {
            var extra = t.M.World.Instantiate(template, t.Root.Transform);
            extra.SetActive(true);
            foreach (var name in new[] { TugOfVehicle.LocalCar, TugOfVehicle.OtherCar }) seen.Add(extra.Find(name)!.GetComponent<SpriteRenderer>()!.sprite!);
            t.M.World.Destroy(extra);
        }
        Assert.Equal(pair.lstVeicles.ToHashSet(), seen);

        // The finish zones start at the pair's finish heights.
        foreach (var (zone, sign) in new[] { (TugOfVehicle.LocalZone, 1), (TugOfVehicle.OtherZone, -1) })
        {
            var z = t.Root.Find(zone)!;
            var box = z.GetComponent<BoxCollider2D>()!;
            Assert.True(box.isTrigger);
            var inner = z.Transform.LocalPosition.Y + box.offset.Y - sign * box.size.Y / 2;
            Assert.Equal(sign * pair.finishHeight, inner, 4);
        }

        // The labels keep to their sides of the road: "You" above the centre on the left, the
        // opponent below on the right, neither over the cars' path.
        var labels = new[] { t.M.Controller.txtPlayerName!, t.M.Controller.txtOtherPlayerName! };
        Assert.Equal(new Vector2(-95, 200), labels[0].RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(95, -200), labels[1].RectTransform.AnchoredPosition);
        Assert.Equal("You", labels[0].text);
        Assert.Equal("Rex", labels[1].text);
        var carHalfWidth = cars.Max(c => c.GetComponent<SpriteRenderer>()!.DrawnSize.X) / 2;
        var local = XRange(labels[0].RectTransform.GetWorldCorners());
        var other = XRange(labels[1].RectTransform.GetWorldCorners());
        Assert.True(local.Y < -carHalfWidth, $"the local label reaches x = {local.Y}, the cars {carHalfWidth}");
        Assert.True(other.X > carHalfWidth, $"the opponent's label starts at x = {other.X}");
        Assert.True(labels[0].RectTransform.GetWorldCorners().Min(c => c.Y) > 0);
        Assert.True(labels[1].RectTransform.GetWorldCorners().Max(c => c.Y) < 0);
        Assert.True(local.X > -2.82f && other.Y < 2.82f, "both labels fit the screen");
    }

    [Theory]
    [InlineData(0, 6.0)]     // even: its own rate
    [InlineData(10, 4.8)]    // the player ten pulls ahead: it slackens
    [InlineData(-10, 7.2)]   // the player ten pulls behind: it presses its lead
    [InlineData(100, TugOfWarBot.NewcomerLeast)]
    [InlineData(-100, TugOfWarBot.NewcomerMost)]
    public void A_newcomers_bot_presses_its_lead_and_slackens_behind_within_its_bounds(int playerLead, double pullsPerSecond)
    {
        var random = new Random(4);
        var gaps = Enumerable.Range(0, 200).Select(_ => TugOfWarBot.NewcomerGap(6, playerLead, random)).ToList();
        Assert.InRange(gaps.Min(), 0.9 / pullsPerSecond - 1e-9, 1.1 / pullsPerSecond);
        Assert.InRange(gaps.Max(), 0.9 / pullsPerSecond, 1.1 / pullsPerSecond + 1e-9);
        // Only over the first matches; then its table's pace.
        Assert.NotNull(TugOfWarBot.NewcomerRate(BotPace.NewcomerMatches - 1, random));
        Assert.Null(TugOfWarBot.NewcomerRate(BotPace.NewcomerMatches, random));
    }

    /// <summary>The bot's delays by the player's played matches; it waits for the countdown, as the pair does, and then never pauses.</summary>
    [Theory]
    [InlineData(12, 0.15, 0.25)]
    [InlineData(15, 0.15, 0.25)]
    [InlineData(10, 0.12, 0.22)]
    [InlineData(14, 0.12, 0.22)]
    public void The_countdown_holds_the_pair_and_the_bot_which_then_pulls_at_the_pace_of_the_players_played_matches(int totalPlayed, double lo, double hi)
    {
        using var t = new TugMatch(bot: true, totalPlayed: totalPlayed);
        var pair = t.Pair;
        Assert.Equal(((float)lo, (float)hi), (pair.aiSpeed1, pair.aiSpeed2));
        while (t.M.Panel.ActiveSelf)
        {
            Assert.Equal(0, t.Y);
            Assert.Equal(0, t.Tally.OtherPulls);
            Assert.Equal(0, t.Tally.LocalPulls);
            t.M.World.Input.KeyDown(Key.Space);
            t.M.Game.Step();
            t.M.World.Input.KeyUp(Key.Space);
            Assert.True(t.M.SinceOpened < 8, "the countdown never released");
        }
        var releasedAt = t.M.World.Clock.Time;
        // The bot may pull in the very frame the countdown lets go.
        var pulls = Enumerable.Repeat(releasedAt, t.Tally.OtherPulls).ToList();
        for (var i = 0; i < 60 * 20 && !t.Tally.IsOver; i++)
        {
            var before = t.Tally.OtherPulls;
            t.M.Game.Step();
            if (t.Tally.OtherPulls > before) pulls.Add(t.M.World.Clock.Time);
        }
        Assert.InRange(pulls[0], releasedAt, releasedAt + Frame);
        var gaps = pulls.Zip(pulls.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= t.Tally.PullsToWin - 2, $"only {gaps.Count} bot pulls");
        Assert.InRange(gaps.Min(), lo - Frame, hi + Frame);
        Assert.InRange(gaps.Max(), lo - Frame, hi + 2 * Frame);
        Assert.InRange(gaps.Average(), lo, hi + Frame);
        // Left alone, the bot pulls the pair to the bottom and wins there.
        Assert.Equal(TugEnd.Other, t.Tally.Reached);
        Assert.Equal(-t.Tally.PullsToWin, t.Tally.Lead);
        t.M.Game.Seconds(1);
        Assert.Equal(UserData.BotNetworkId, GameController.winnerId);
        // Only the player's own pulls sound (the one in the frame of the release, if any); the bot's are silent.
        Assert.Equal(t.Tally.LocalPulls, t.M.Game.Audio.Played.Count(p => p == "Audio/pull"));
    }

    [Fact]
    public void A_pull_is_one_per_frame_with_a_press_and_online_sends_the_height_of_this_copys_own_pulls()
    {
        using var t = new TugMatch(bot: false);
        t.M.RunToRelease();
        var step = t.Step;

        // Two touches beginning in one frame make one pull.
        t.M.World.Input.Tap(100, 300);
        t.M.World.Input.Tap(500, 900);
        t.M.Game.Step();
        Assert.Equal(1, t.Tally.LocalPulls);
        Assert.Equal(new[] { step }, t.M.Session.CarPositions);
        Assert.Equal(step, t.Pair.targetPosition.Y, 6);
        Assert.InRange(t.Y, 1e-5f, step); // it glides toward the pull, it does not jump

        // Space pulls too; the height sent is this copy's own pulls, whatever the pair's position.
        for (var i = 0; i < 5; i++)
        {
            t.M.World.Input.KeyDown(Key.Space);
            t.M.Game.Step();
            t.M.World.Input.KeyUp(Key.Space);
            t.M.Game.Step(3);
        }
        GameController.Instance!.CarPosition(2 * step);
        t.Tap();
        Assert.Equal(Enumerable.Range(1, 7).Select(n => n * step), t.M.Session.CarPositions, new Tolerance(1e-5f));
        Assert.Equal((7 - 2) * step, t.Pair.targetPosition.Y, 5);
        Assert.Equal(7, t.M.Game.Audio.Played.Count(p => p == "Audio/pull"));
        Assert.Equal(7, t.Pair.localCue!.Pulls);
        Assert.Equal(1, t.Pair.otherCue!.Pulls);
    }

    /// <summary>Taps at the same moments move the pair the same way whatever the frame rate: the same step, the same glide.</summary>
    [Fact]
    public void A_pull_is_the_same_size_and_the_pair_covers_the_same_distance_in_the_same_time_at_60_and_at_144_frames_a_second()
    {
        (List<float> Heights, float Target) Run(int fps)
        {
            using var t = new TugMatch(bot: false);
            t.M.RunToRelease();
            var heights = new List<float>();
            // Twelve taps a second for one second, sampled every twelfth of a second for two:
            // both frame rates have a frame at each of those moments.
            var framesPerTwelfth = fps / 12;
            for (var k = 0; k < 24; k++)
            {
                if (k < 12) t.M.World.Input.Tap(320, 600);
                for (var f = 0; f < framesPerTwelfth; f++) t.M.World.Frame(1f / fps);
                heights.Add(t.Y);
            }
            return (heights, t.Pair.targetPosition.Y);
        }

        var at60 = Run(60);
        var at144 = Run(144);
        var step = 5f / 60;
        Assert.Equal(12 * step, at60.Target, 5);
        Assert.Equal(12 * step, at144.Target, 5);
        Assert.Equal(at60.Heights, at144.Heights, new Tolerance(1e-4f));
        Assert.True(at60.Heights[^1] > 11 * step, "the pair has glided most of the way by the end");
    }

    [Fact]
    public void Received_heights_count_as_the_opponents_pulls_once_so_a_late_smaller_one_changes_nothing_and_a_lost_one_is_made_good()
    {
        using var t = new TugMatch(bot: false);
        t.M.RunToRelease();
        var step = t.Step;
        var hub = GameController.Instance!;

        hub.CarPosition(3 * step);
        Assert.Equal(3, t.Tally.OtherPulls);
        Assert.Equal(-3 * step, t.Pair.targetPosition.Y, 5); // mirrored: the opponent pulls toward the bottom
        hub.CarPosition(2 * step); // late, after the one of 3
        hub.CarPosition(3 * step); // the same one again
        Assert.Equal(3, t.Tally.OtherPulls);
        hub.CarPosition(5 * step); // the one of 4 was lost
        Assert.Equal(5, t.Tally.OtherPulls);
        t.Tap();
        Assert.Equal(-4 * step, t.Pair.targetPosition.Y, 5);
        Assert.Equal(2, t.Pair.otherCue!.Pulls); // one cue per message that moved the pair

        // A height that is no count of pulls is refused with a warning and changes nothing.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, -step, 1e30f })
            hub.CarPosition(bad);
        Assert.Equal(5, t.Tally.OtherPulls);
        Assert.Equal(4, t.M.Game.Log.Lines.Count(l => l.Level == "warn" && l.Message.Contains("not a count of pulls")));
        Assert.Contains(t.M.Game.TraceEvents, e => e.GetProperty("event").GetString() == "car_received" && e.GetProperty("y").ValueKind == System.Text.Json.JsonValueKind.String && e.GetProperty("y").GetString() == "NaN");

        // The pair glides down to the height the counts give, without a jump.
        var ys = new List<float> { t.Y };
        for (var i = 0; i < 180; i++)
        {
            t.M.Game.Step();
            ys.Add(t.Y);
        }
        Assert.InRange(ys.Zip(ys.Skip(1), (a, b) => Math.Abs(b - a)).Max(), 0, 4 * step * t.Pair.speed * Frame + 1e-4f);
        Assert.Equal(-4 * step, ys[^1], 3);
    }

    [Fact]
    public void Online_the_pull_that_reaches_the_local_end_sends_the_finish_time_once_and_the_pair_takes_no_more_pulls()
    {
        using var t = new TugMatch(bot: false);
        t.M.RunToRelease();
        var c = t.M.Controller;
        for (var i = 0; i < t.Tally.PullsToWin - 1; i++)
        {
            t.Tap();
            t.M.Game.Step(3);
        }
        Assert.Empty(t.M.Session.CompleteTimes);
        t.Tap();
        Assert.Equal(TugEnd.Local, t.Tally.Reached);
        Assert.True(c.isGameTimeSent);
        var sent = Assert.Single(t.M.Session.CompleteTimes);
        Assert.Equal(sent, c.playerCompleteTime);
        Assert.InRange(sent, t.M.ServerOffset + 1, t.M.Session.ServerTime);
        Assert.Equal(t.Tally.PullsToWin, t.M.Session.CarPositions.Count);

        // Nothing moves the counts after the finish: neither taps nor the opponent's heights.
        t.Tap();
        t.M.Game.Step();
        t.Tap();
        GameController.Instance!.CarPosition(9 * t.Step);
        Assert.Equal((t.Tally.PullsToWin, 0), (t.Tally.LocalPulls, t.Tally.OtherPulls));
        Assert.Equal(t.Tally.PullsToWin, t.M.Session.CarPositions.Count);
        Assert.Single(t.M.Session.CompleteTimes);

        // The pair glides onto the line; the opponent's answer of 0 names this player.
        t.M.Game.Seconds(1.5);
        Assert.InRange(t.Y, t.Pair.finishHeight - 0.01f, t.Pair.finishHeight);
        Assert.False(c.isGameCompleted);
        GameController.Instance.GameCompleteTime(0);
        Assert.Equal(MatchGame.LocalActor, GameController.winnerId);
        Assert.True(t.Root.Find(TugOfVehicle.LocalZone + "/Glow")!.ActiveSelf);
        Assert.False(t.Root.Find(TugOfVehicle.OtherZone + "/Glow")!.ActiveSelf);
    }

    [Fact]
    public void Online_the_opponents_end_is_only_noted_and_the_opponents_time_then_names_it_the_winner()
    {
        using var t = new TugMatch(bot: false);
        t.M.RunToRelease();
        var c = t.M.Controller;
        t.Tap();
        GameController.Instance!.CarPosition((t.Tally.PullsToWin + 1) * t.Step);
        Assert.Equal(TugEnd.Other, t.Tally.Reached);
        Assert.Equal(t.M.Session.ServerTime, c.otherPlayerCompleteTime, 3);
        Assert.Empty(t.M.Session.CompleteTimes);
        Assert.False(c.isGameTimeSent);
        t.M.Game.Seconds(1.5);
        Assert.False(c.isGameCompleted); // the opponent's copy reports its own finish
        Assert.InRange(t.Y, -t.Pair.finishHeight, -t.Pair.finishHeight + 0.01f);

        var theirs = t.M.Session.ServerTime - 0.2;
        GameController.Instance.GameCompleteTime(theirs);
        Assert.Equal(new[] { 0.0 }, t.M.Session.CompleteTimes);
        Assert.Equal(MatchGame.OtherActor, GameController.winnerId);
        Assert.Equal(theirs, c.otherPlayerCompleteTime);
    }

    public enum Finish { Player, Bot, Centre }

    /// <summary>A bot match ends when the pair's ribbon enters a zone, won by the side the pair is on; at exactly 0 the bot wins.</summary>
    [Theory]
    [InlineData(Finish.Player)]
    [InlineData(Finish.Bot)]
    [InlineData(Finish.Centre)]
    public void A_bot_match_ends_at_the_trigger_with_the_winner_of_the_side_the_pair_is_on_and_zero_counts_as_the_bots(Finish finish)
    {
        using var t = new TugMatch(bot: true);
        var c = t.M.Controller;
        if (finish == Finish.Centre)
        {
            // A trigger at the centre while the countdown holds the pair at exactly 0.
            var centre = t.M.World.CreateObject("Centre", t.Root.Transform);
            centre.AddComponent<BoxCollider2D>().isTrigger = true;
            t.M.Game.Step(3);
            Assert.Equal(0f, t.Y);
            Assert.True(c.isGameCompleted);
            Assert.Equal(UserData.BotNetworkId, GameController.winnerId);
            t.M.Game.Seconds(1.1);
            Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
            return;
        }
        t.M.RunToRelease();
        for (var i = 0; i < 60 * 15 && !t.Tally.IsOver; i++)
        {
            if (finish == Finish.Player) t.Tap();
            t.M.Game.Step();
        }
        Assert.Equal(finish == Finish.Player ? TugEnd.Local : TugEnd.Other, t.Tally.Reached);
        // The counts decided; the match ends when the pair glides into the zone.
        Assert.False(c.isGameCompleted);
        for (var i = 0; i < 60 && !c.isGameCompleted; i++) t.M.Game.Step();
        Assert.True(c.isGameCompleted);
        Assert.Equal(finish == Finish.Player ? 0 : UserData.BotNetworkId, GameController.winnerId);
        Assert.InRange(Math.Abs(t.Y), t.Pair.finishHeight - 0.05f, t.Pair.finishHeight);
        Assert.Empty(t.M.Session.CompleteTimes);
        Assert.Empty(t.M.Session.CarPositions); // a bot match sends nothing
        t.M.Game.Seconds(1.1);
        Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
    }
}

/// <summary>Compares floats to within a tolerance.</summary>
internal sealed class Tolerance(float within) : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => Math.Abs(a - b) <= within;
    public int GetHashCode(float f) => 0;
}
