using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Race;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>What the race shows and plays on top of the drive: the lurch and rev of a tap, the GO! of the start, and the end's celebration or gloom.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RaceFeelTests
{
    private static VehicleCues Cues(Vehicle car) => car.GetComponent<VehicleCues>()!;

    private static float BodyLift(Vehicle car) => car.GameObject.Find("Body")!.Transform.LocalPosition.Y;

    private static List<string> Revs(MatchGame m) => m.Game.Audio.Played.Where(p => p.StartsWith("Audio/engine_rev", StringComparison.Ordinal)).ToList();

    private static void Tap(MatchGame m)
    {
        m.World.Input.Tap(320, 700);
        m.Game.Step();
    }

    [Fact]
    public void Each_tap_kicks_the_cars_body_forward_and_revs_the_engine_higher_as_taps_come_faster_but_never_as_a_buzz()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        var car = m.LocalCar;
        var rest = BodyLift(car);
        Assert.Empty(Revs(m));

        // One tap: the body kicks forward within a few frames and settles back; one low rev.
        Tap(m);
        var peak = rest;
        for (var i = 0; i < 6; i++)
        {
            peak = Math.Max(peak, BodyLift(car));
            m.Game.Step();
        }
        Assert.InRange(peak - rest, 0.5f * Cues(car).kick, 1.3f * Cues(car).kick);
        m.Game.Seconds(0.6);
        Assert.Equal(rest, BodyLift(car), 3);
        Assert.Equal(1, Cues(car).Taps);
        Assert.Equal(new[] { "Audio/engine_rev_1" }, Revs(m));

        // Ten taps a second for two seconds: a rev for each, climbing to the highest; the kick stays bounded.
        var before = Revs(m).Count;
        var highest = 0f;
        for (var k = 0; k < 20; k++)
        {
            Tap(m);
            for (var i = 0; i < 5; i++)
            {
                highest = Math.Max(highest, BodyLift(car) - rest);
                m.Game.Step();
            }
        }
        var fast = Revs(m).Skip(before).ToList();
        Assert.Equal(20, fast.Count);
        Assert.Equal("Audio/engine_rev_3", fast[^1]);
        Assert.InRange(highest, 0.5f * Cues(car).kick, VehicleCues.MaxKick * Cues(car).kick + 1e-4f);

        // A tap every frame for a second: only the allowed rate counts (the burst, then 15 a second),
        // every tap that counts lurches, and the engine revs at most once every 70 ms.
        before = Revs(m).Count;
        for (var k = 0; k < 60; k++) Tap(m);
        var counted = Cues(car).Taps - 21;
        Assert.Equal(16, counted);
        Assert.InRange(Revs(m).Count - before, counted / 2, (int)(1 / Vehicle.RevGap) + 1);

        // With sound switched off the car still lurches, silently.
        m.Game.Seconds(1);
        AudioManager.Instance!.ToggleSoundStatus();
        before = Revs(m).Count;
        Tap(m);
        m.Game.Step(2);
        Assert.True(BodyLift(car) > rest + 0.01f);
        Assert.Equal(before, Revs(m).Count);

        // The opponent's car lurches as its heights arrive; the local car does not take them.
        GameController.Instance!.CarPosition(-2.5f);
        Assert.Equal(1, Cues(m.OtherCar).Taps);
        Assert.Equal(21 + counted + 1, Cues(car).Taps);
    }

    /// <summary>The same bot race, tapped the same, with the lurch on and with it switched off: every frame's cars and the winner agree.</summary>
    [Fact]
    public void The_lurch_moves_only_the_pictures_never_the_car_or_the_result()
    {
        (List<(float, float)> Track, int Winner, int EndFrame) Race(bool lurch)
        {
            using var m = new MatchGame(bot: true);
            if (!lurch)
                foreach (var c in new[] { m.LocalCar, m.OtherCar }) Cues(c).Enabled = false;
            m.RunToRelease();
            var track = new List<(float, float)>();
            var end = -1;
            for (var f = 0; f < 60 * 30 && end < 0; f++)
            {
                if (f % 6 == 0) m.World.Input.Tap(320, 700);
                m.Game.Step();
                track.Add((m.LocalCar.Transform.LocalPosition.Y, m.OtherCar.Transform.LocalPosition.Y));
                if (m.Controller.isGameCompleted) end = f;
            }
            if (lurch) Assert.True(Cues(m.LocalCar).Taps > 20 && Cues(m.OtherCar).Taps > 20);
            return (track, GameController.winnerId, end);
        }

        var with = Race(lurch: true);
        var without = Race(lurch: false);
        Assert.True(with.EndFrame > 0, "the race never ended");
        Assert.Equal(without.EndFrame, with.EndFrame);
        Assert.Equal(without.Winner, with.Winner);
        Assert.Equal(without.Track, with.Track);
    }

    /// <summary>The GO! pops once as the panel hides, by the count running out (a bot race) or by the give-up (a copy that never heard the start), and is gone 0.6 s later.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void GO_pops_once_as_the_countdown_hides_takes_no_taps_and_is_gone_after(bool bot, int game)
    {
        using var m = new MatchGame(bot: bot, game: game, master: false);
        var go = m.Hud!.Find("Go")!;
        var cue = go.GetComponent<GoCue>()!;
        for (var i = 0; i < 12 * 60 && m.Panel.ActiveSelf; i++)
        {
            Assert.False(go.ActiveSelf);
            m.Game.Step();
        }
        Assert.False(m.Panel.ActiveSelf);
        Assert.True(go.ActiveSelf);
        Assert.Equal(1, cue.Shown);
        Assert.False(m.Controller.isGamePaused);
        Assert.Same(go.Transform, m.Hud.Transform.Children[^1]);

        if (game == 1)
        {
            // Under the GO! the race already takes taps.
            var y = m.LocalCar.targetPosition.Y;
            Tap(m);
            Assert.True(m.LocalCar.targetPosition.Y > y);
        }
        m.Game.Seconds(0.3);
        Assert.True(go.ActiveSelf);
        Assert.InRange(go.GetComponent<CanvasGroup>()!.alpha, 0.01f, 1f);
        m.Game.Seconds(0.32);
        Assert.False(go.ActiveSelf);
        m.Game.Seconds(2);
        Assert.False(go.ActiveSelf);
        Assert.Equal(1, cue.Shown);
    }

    /// <summary>
    /// Every game ends on the match screen with confetti and coins for a win, and a veil, a grey
    /// shaking banner for a loss, each with its sound. The race's cars show it too: the loser's
    /// goes dim and smokes. The race ends by its finish line, the others by the controller's call.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_winner_gets_the_celebration_and_the_loser_the_gloom(int game, bool won)
    {
        using var m = new MatchGame(bot: true, game: game);
        m.RunToRelease();
        m.Game.Step(40);
        var end = m.Hud!.Find("EndCue")!.GetComponent<MatchEndCue>()!;
        var banner = m.Hud.Find("ResultBanner")!;
        var dim = m.Hud.Find("EndCue/Dim")!;
        Assert.Null(end.Won);
        Assert.False(dim.ActiveSelf);
        var playedBefore = m.Game.Audio.Played.Count;

        if (game == 1)
        {
            var winner = won ? m.LocalCar : m.OtherCar;
            var p = new Vector3(winner.Transform.LocalPosition.X, 2.2f, 0);
            winner.Transform.LocalPosition = p;
            winner.targetPosition = p;
            m.Game.Step(2);
        }
        else m.Controller.CallGameComplete(won ? m.Game.Users.playerData.NetworkId : UserData.BotNetworkId);
        Assert.True(m.Controller.isGameCompleted);
        Assert.Equal(won, end.Won);
        Assert.Same(banner.Transform, m.Hud.Transform.Children[^1]);
        var sounds = m.Game.Audio.Played.Skip(playedBefore).ToList();
        Assert.Contains(won ? "Audio/match_won" : "Audio/match_lost", sounds);
        Assert.DoesNotContain(won ? "Audio/match_lost" : "Audio/match_won", sounds);

        var turned = 0f;
        var flying = 0;
        for (var i = 0; i < 20; i++)
        {
            m.Game.Step();
            turned = Math.Max(turned, Math.Abs(banner.Transform.LocalRotation));
            flying = Math.Max(flying, end.PiecesFlying);
        }
        if (won)
        {
            Assert.Equal(MatchEndCue.ConfettiCount + MatchEndCue.CoinCount, flying);
            Assert.False(dim.ActiveSelf);
            Assert.Same(end.Transform, m.Hud.Transform.Children[^2]); // the burst flies out from behind the banner
        }
        else
        {
            Assert.Equal(0, flying);
            Assert.True(dim.ActiveSelf);
            Assert.InRange(dim.GetComponent<Image>()!.color.A / 255f, 0.3f, 0.5f);
            Assert.True(turned > 1, "the banner shakes");
            Assert.Same(end.Transform, m.Hud.Transform.Children[^2]); // the veil lies under the banner
            Assert.Equal("Sprites/UI/button_grey", banner.Find("Plate")!.GetComponent<Image>()!.sprite!.Path);
        }

        if (game == 1)
        {
            var loser = won ? m.OtherCar : m.LocalCar;
            var winner = won ? m.LocalCar : m.OtherCar;
            Assert.Equal(false, Cues(loser).Won);
            Assert.Equal(true, Cues(winner).Won);
            Assert.Equal(VehicleCues.DimColor, loser.GameObject.Find("Body")!.GetComponent<SpriteRenderer>()!.color);
            Assert.NotEqual(VehicleCues.DimColor, winner.GameObject.Find("Body")!.GetComponent<SpriteRenderer>()!.color);
            Assert.NotNull(loser.GameObject.Find("Smoke"));
            Assert.Null(winner.GameObject.Find("Smoke"));
        }

        // The result screen follows as before, a second after the end.
        m.Game.Seconds(1);
        Assert.Equal("GameComplete", StackManager.Instance.PeekScreen()!.screenName);
    }
}
