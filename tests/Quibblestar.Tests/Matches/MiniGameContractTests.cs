using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.FlipBox;
using Quibblestar.Games.PirateRace;
using Quibblestar.Games.Shooter;
using Quibblestar.Games.TugOfWar;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Screens;
using Quibblestar.Services;
using Quibblestar.Tests.Ads;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Matches;

/// <summary>
/// What the contract promises every mini-game, over the five of them: the bot starts on the
/// countdown's release frame; a finish names the winner's id by one rule (the bot's id for the
/// bot); the stake is paid once and the prize once; a full-window ad holds the match (no tap of
/// the player counts and the bot waits) and the match plays on when it goes; and a rematch in
/// the same room opens a fresh match of the game. Each row says only how its game is played.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MiniGameContractTests
{
    /// <summary>How one game is played by the test: a side made to win, and what shows that each side played.</summary>
    public sealed record Game(
        int Id,
        Action<MatchGame, bool> Win,
        Func<MatchGame, object> LocalPlay,
        Func<MatchGame, object> BotPlay,
        Action<MatchGame> OpponentEnds);

    private static GameObject Root(MatchGame m) => m.Hud!.Find("Gameplay-" + m.Match.GameId)!;

    private static T Piece<T>(MatchGame m, string path) where T : class => Root(m).Find(path)!.GetComponent<T>()!;

    private static Shooter Ship(MatchGame m, bool local) => Root(m).GetComponentsInChildren<Shooter>().Single(s => s.isLocal == local);

    private static void Teleport(Transform t, float y) => t.LocalPosition = new Vector3(t.LocalPosition.X, y, 0);

    // The opponent's copy reports its own finish, a moment that can be true.
    private static void OpponentFinished(MatchGame m) => GameController.Instance!.GameCompleteTime(m.Session.ServerTime);

    private static readonly Game[] Games =
    {
        new(1,
            (m, local) =>
            {
                var car = local ? m.LocalCar : m.OtherCar;
                Teleport(car.Transform, 2.2f);
                car.targetPosition = car.Transform.LocalPosition;
            },
            m => m.LocalCar.targetPosition.Y,
            m => m.OtherCar.targetPosition.Y,
            OpponentFinished),
        new(2,
            (m, local) => Teleport(Piece<TugOfVehicle>(m, "Vehicles").Transform, local ? 2.7f : -2.7f),
            m => Piece<TugOfVehicle>(m, "Vehicles").Tally!.LocalPulls,
            m => Piece<TugOfVehicle>(m, "Vehicles").Tally!.OtherPulls,
            OpponentFinished),
        new(3,
            (m, local) =>
            {
                var box = Piece<FlipBox>(m, "Box_1");
                if (!local)
                {
                    m.Controller.OnRightFlipFound(GamePlayContoller.flipBoxWinCount, false);
                    return;
                }
                box.m_TotalRightFlip = GamePlayContoller.flipBoxWinCount - 1;
                box.StartSequence(box.WinCondition());
            },
            m => Piece<FlipBox>(m, "Box_1").Throws,
            m => Piece<FlipBox>(m, "Box_1").BotFlips,
            OpponentFinished),
        new(4,
            (m, local) => Ship(m, !local).playerHealth = 0,
            m => Ship(m, true).ShotsFired,
            m => Ship(m, false).ShotsFired,
            m => GameController.Instance!.RPCShipDestroyed(m.Session.ServerTime, new RemoteCallInfo(null, MatchGame.OtherActor, 0))),
        new(5,
            (m, local) =>
            {
                var ship = Piece<Striker>(m, local ? "Striker_1" : "Striker_2");
                var goal = Root(m).GetComponent<PirateSea>()!.ActiveGoal!.Transform.Position;
                if (!local)
                {
                    // The bot's ship arrives at the end of a leg that ends on the treasure.
                    ship.Transform.Position = goal;
                    ship.m_AIjourneyLength = 0;
                    ship.m_AIDistCovered = 0;
                    ship.m_DoMoveAI = true;
                    return;
                }
                m.World.Tweens.Kill(ship);
                ship.Transform.Position = new Vector3(goal.X, goal.Y - 1.1f, 0);
                ship.Transform.LocalRotation = 0;
                m.Step(2);
                ship.StartSequence(ship.OnTapStriker());
            },
            m => Piece<Striker>(m, "Striker_1").Launches,
            m => Piece<Striker>(m, "Striker_2").Transform.Position,
            OpponentFinished),
    };

    public static TheoryData<int> GameIds()
    {
        var data = new TheoryData<int>();
        foreach (var g in Games) data.Add(g.Id);
        return data;
    }

    public static TheoryData<int, bool> GameIdsAndWinners()
    {
        var data = new TheoryData<int, bool>();
        foreach (var g in Games)
        {
            data.Add(g.Id, true);
            data.Add(g.Id, false);
        }
        return data;
    }

    private static Game Case(int id) => Games.Single(g => g.Id == id);

    [Fact]
    public void Every_game_of_the_table_has_a_row_here()
        => Assert.Equal(MiniGames.All.Select(g => g.Id), Games.Select(g => g.Id));

    [Theory]
    [MemberData(nameof(GameIds))]
    public void The_bot_starts_on_the_frame_the_countdown_lets_go(int game)
    {
        using var m = new MatchGame(bot: true, game: game);
        while (m.Panel.ActiveSelf)
        {
            Assert.Equal(-1, m.Match.BotStartFrame);
            Assert.Equal(0, m.Bot.TapCount);
            Assert.True(m.SinceOpened < 12, "the countdown never released");
            m.Step();
        }
        Assert.Equal(m.World.Clock.FrameCount, m.Match.BotStartFrame);
        Assert.Single(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "bot_start");
    }

    /// <summary>A bot match decided the way the face-off decides it, won by either side: one id names the winner, the stake goes once and the prize comes once.</summary>
    [Theory]
    [MemberData(nameof(GameIdsAndWinners))]
    public void A_finish_names_the_winner_by_one_rule_and_the_stake_and_the_prize_move_once(int game, bool localWins)
    {
        using var m = new MatchGame(bot: true, game: game, open: false);
        var stake = GamePlayContoller.Stake;
        m.Decide();
        m.Open();
        m.RunToRelease();
        m.Step(30);
        Case(game).Win(m, localWins);
        m.Until(() => m.Controller.isGameCompleted, "the match ends", seconds: 5);
        Assert.Equal(localWins ? m.Game.Users.playerData.NetworkId : UserData.BotNetworkId, GameController.winnerId);
        m.Until(() => StackManager.Instance.PeekScreen()?.screenName == "GameComplete", "the result shows", seconds: 3);
        m.Step(3);
        var coins = m.Game.TraceEvents.Where(e => e.GetProperty("event").GetString() == "coins").Select(e => e.GetProperty("delta").GetInt32());
        Assert.Equal(localWins ? new[] { -stake, 2 * stake } : new[] { -stake }, coins);
    }

    [Theory]
    [MemberData(nameof(GameIds))]
    public void A_full_window_ad_holds_the_player_and_the_bot_and_the_match_plays_on_when_it_goes(int game)
    {
        using var m = new MatchGame(bot: true, game: game, ads: AdGame.Quick());
        var g = Case(game);
        m.RunToRelease();
        m.Step(2);
        Constants.HasRemovedAds = false;
        AdsManager.Instance.ShowInterstitial();
        Assert.True(m.Match.Pause.IsHeldBy(PauseReason.FullScreenAd));
        Assert.True(m.Controller.isGamePaused);
        var (local, bot) = (g.LocalPlay(m), g.BotPlay(m));
        for (var i = 0; i < 90; i++)
        {
            if (i % 3 == 0) m.Tap();
            if (i % 3 == 1) m.Space();
            m.Step();
        }
        Assert.Equal(local, g.LocalPlay(m));
        Assert.Equal(bot, g.BotPlay(m));

        AdsManager.Instance.CloseFullScreenAds();
        Assert.False(m.Controller.isGamePaused);
        m.Until(() => !Equals(bot, g.BotPlay(m)), "the bot plays on", seconds: 6);
        m.Until(() =>
        {
            m.Tap();
            return !Equals(local, g.LocalPlay(m));
        }, "the player's tap counts again", seconds: 3);
    }

    /// <summary>Where every piece of the game stands and faces, to show that nothing moved.</summary>
    private static List<(string, Vector3, float)> Poses(MatchGame m)
        => Root(m).GetComponentsInChildren<Transform>().Select(t => (t.GameObject.Name, t.Position, t.Rotation)).ToList();

    /// <summary>
    /// Online: while the opponent's seat waits for it after a dropped connection, this copy's match
    /// stands still (no piece moves and no tap counts), and it plays on at the moment both copies
    /// share, three seconds of the shared clock after the opponent's return.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameIds))]
    public void A_dropped_connection_holds_the_match_still_and_it_plays_on_at_the_shared_moment_after_the_return(int game)
    {
        using var m = new MatchGame(bot: false, game: game);
        var g = Case(game);
        m.RunToRelease();
        m.Seconds(1);
        ConnectionHold.OpponentWentAway(m.Session.ServerTime + 10);
        m.Step();
        Assert.True(m.Match.Pause.IsHeldBy(PauseReason.Reconnecting));
        Assert.True(m.World.Clock.IsStopped);
        var (local, poses) = (g.LocalPlay(m), Poses(m));
        for (var i = 0; i < 90; i++)
        {
            if (i % 3 == 0) m.Tap();
            if (i % 3 == 1) m.Space();
            m.Step();
        }
        Assert.Equal(local, g.LocalPlay(m));
        Assert.Equal(poses, Poses(m));

        var back = m.Session.ServerTime;
        ConnectionHold.OpponentCameBack(back);
        m.Until(() => m.Session.ServerTime >= back + ConnectionHold.ResumeSeconds - 0.05, "the countdown nears its end", seconds: 4);
        Assert.True(m.Controller.isGamePaused);
        m.Until(() => !m.Controller.isGamePaused, "the match plays on", seconds: 1);
        Assert.InRange(m.Session.ServerTime, back + ConnectionHold.ResumeSeconds, back + ConnectionHold.ResumeSeconds + 2 * MatchGame.Frame);
        Assert.False(m.World.Clock.IsStopped);
        m.Until(() =>
        {
            m.Tap();
            m.Space();
            return !Equals(local, g.LocalPlay(m));
        }, "the player's tap counts again", seconds: 3);
    }

    /// <summary>
    /// A game's first match shows how it is played before and under its countdown: its help
    /// overlay, whose hand taps on this copy's player's own piece; the countdown lets go as
    /// ever, taking the help with it. A match left during its countdown keeps the help due.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameIds))]
    public void The_first_match_of_a_game_shows_its_gesture_on_the_players_piece_under_the_countdown(int game)
    {
        using var m = new MatchGame(bot: true, game: game);
        var help = m.Panel.Find("Help-" + game)!;
        Assert.True(help.ActiveSelf);
        var gesture = help.GetComponent<HelpGesture>()!;
        // The shooter builds its field half a second in; every gesture is on its piece before the digits.
        m.Until(() => gesture.IsOnPiece && gesture.Taps > 0, "the gesture taps on the piece", seconds: GameStartTimer.PublishDelay + 2);
        Assert.True(m.Panel.ActiveSelf, "still under the countdown");
        var piece = MiniGames.For(game).HelpOn(Root(m))!.Value.Piece;
        var fingertip = help.Find("Hand")!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(fingertip.X, fingertip.Y), new Vector2(piece.Position.X, piece.Position.Y)) < 1f,
            $"the hand points at {fingertip}, its piece is at {piece.Position}");
        var opened = m.OpenedAt;
        m.RunToRelease();
        Assert.InRange(m.World.Clock.RealTime - opened, GameStartTimer.PublishDelay + GameStartTimer.CountdownSeconds - 0.1, GameStartTimer.PublishDelay + GameStartTimer.CountdownSeconds + 0.2);
        Assert.False(FirstMatchHelp.IsDue(m.World, game));
        Assert.True(FirstMatchHelp.IsDue(m.World, game % 5 + 1), "another game's help is still due");
    }

    [Fact]
    public void A_match_left_during_its_countdown_shows_the_help_again_next_time()
    {
        using var m = new MatchGame(bot: true, game: 4);
        Assert.True(m.Timer!.ShowsHelp);
        m.Seconds(2);
        StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
        m.Step(5);
        Assert.True(FirstMatchHelp.IsDue(m.World, 4));
    }

    /// <summary>
    /// Online over the fake session: the opponent ends the first match, both ask for a rematch on
    /// the result screen, and the next match of the same game opens in the same room: a new
    /// screen with its own countdown (not the last match's start), an empty buffer, the last
    /// match's pieces gone, the stake taken again once.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameIds))]
    public void A_rematch_in_the_same_room_opens_a_fresh_match_of_the_game(int game)
    {
        using var m = new MatchGame(bot: false, game: game, open: false);
        var stake = GamePlayContoller.Stake;
        m.Decide();
        m.Open();
        var first = m.Controller;
        Assert.True(m.Timer!.ShowsHelp, "the first match of the game shows its help");
        m.RunToRelease();
        m.Seconds(first.SoonestFinish + 1.5);
        Case(game).OpponentEnds(m);
        Assert.True(first.isGameCompleted);
        m.Until(() => StackManager.Instance.PeekScreen()?.screenName == "GameComplete", "the result shows", seconds: 3);
        m.Step(2);
        var result = m.World.FindObjectOfType<GameComplete>()!;
        GameController.Instance!.RematchMessage(game);
        result.OnRematchClick();
        Assert.True(result.IsStarting);
        m.Until(() => m.Hud != null && m.Controller != first, "the next match opens", seconds: 4);
        var opened = m.World.Clock.RealTime;
        m.Step();

        var second = m.Controller;
        Assert.False(first.IsAlive);
        Assert.Equal(game, second.Match.GameId);
        Assert.False(m.Timer!.ShowsHelp, "the help was seen in the first match");
        Assert.False(m.Panel.Find("Help-" + game)!.ActiveSelf);
        Assert.Equal(2, m.Session.BufferClears);
        m.RunToRelease();
        Assert.InRange(m.World.Clock.RealTime - opened, GameStartTimer.PublishDelay + GameStartTimer.CountdownSeconds - 0.1, 12);
        Assert.Single(m.Hud!.Transform.Children, c => c.Name == "Gameplay-" + game);
        var paid = m.Game.TraceEvents.Where(e => e.GetProperty("event").GetString() == "coins").Select(e => e.GetProperty("delta").GetInt32()).Where(d => d < 0);
        Assert.Equal(new[] { -stake, -stake }, paid);
    }
}
