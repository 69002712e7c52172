using System.Numerics;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Shooter;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;
using Quibblestar.Server.Tests.Referee;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Quibblestar.Tests.Net;

/// <summary>
/// Every game, a headless copy over the refereeing room service against an opponent that is a
/// plain client sending what the game never would: a finish a second after the release, play
/// that jumps to the end, a "you lost" in a game that has none, shots and hits faster than a ship
/// can make them, and more after the end. Whatever it sends, the honest copy ends on the result
/// its own play and the opponent's possible play make: in the race and the tug of war the copy
/// taps twice as fast as the allowed rate and wins; in the others, where the copy's own play is
/// up to the physics, it stays in the match until the opponent's honest play, as fast as the
/// rules allow, wins it, or in the shooter until the opponent's ship is down.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class ForgedPlayOnlineTests : IDisposable
{
    private const int Race = 1, Tug = 2, Flip = 3, Ships = 4, Pirate = 5;

    private readonly RoomService _service;
    private readonly PieceStubs _stubs = new();

    public ForgedPlayOnlineTests(RoomService service) => _service = service;

    public void Dispose() => _stubs.Dispose();

    private sealed record Match(OnlineGame Online, OnlineGame.Peer Forger, GamePlayContoller Controller, GameObject Hud)
    {
        public int Mine => Online.Client.LocalPlayer.ActorNumber;
        public int Theirs => Forger.Client.LocalPlayer.ActorNumber;
        public double Release => Controller.releasedAt;
        public bool Ended => Controller.isGameCompleted;

        /// <summary>The winners of the verdicts the forger got.</summary>
        public List<int> Verdicts { get; } = new();
    }

    private Match Open(int game)
    {
        var online = new OnlineGame(_service, stake: 1, game: game, realGame: true);
        try
        {
            online.JoinRandom();
            var forger = online.Opponent("Rex", game == Ships ? _stubs.World() : null);
            online.Enter(forger);
            Constants.isAIPlay = false;
            online.Game.Users.playerData.NetworkId = online.Client.LocalPlayer.ActorNumber;
            online.Game.Users.otherPlayerData = new UserData { NetworkId = forger.Client.LocalPlayer.ActorNumber, Name = "Rex" };
            var hud = StackManager.Instance.SpawanUIScreen("GameplayHUD", true, true, true)!;
            if (game == Ships) forger.Client.Instantiate(Shooter.ResourcePath, new XnaVector3(0.5f, 3.5f, 0), 0);
            var panel = hud.Find("CountdownPanel")!;
            online.Until(() => !panel.ActiveSelf, "the countdown lets go", seconds: 15);
            var controller = online.Game.World.FindObjectOfType<GamePlayContoller>()!;
            var match = new Match(online, forger, controller, hud);
            forger.Client.MatchVerdict += (winner, _, _) => match.Verdicts.Add(winner);
            return match;
        }
        catch
        {
            online.Dispose();
            throw;
        }
    }

    private static void Send(Match m, string method, params object?[] args) => m.Forger.Client.SendRpc(MatchMessages.HubViewId, method, false, args);

    /// <summary>What the forger sends a second after the release, each thing the game's play never makes.</summary>
    private static void Forge(Match m, int game)
    {
        var level = m.Controller.Match.Level;
        switch (game)
        {
            case Race: Send(m, MatchMessages.CarPosition, RaceRules.FinishHeight(level) + 1); break;
            case Tug: Send(m, MatchMessages.CarPosition, 1000f); break;
            case Flip:
                Send(m, MatchMessages.FlipCount, FlipRules.FlipsToWin(StakeTable.Embedded.AtPosition(level)), false);
                for (var i = 1; i <= 5; i++) Send(m, MatchMessages.FlipCount, i, false);
                break;
            case Pirate:
                var goal = PirateLevels.Embedded[level].Goal;
                Send(m, MatchMessages.StrikerTap, new XnaVector3(goal.X, goal.Y, 0), new XnaVector3(0, 0, 0));
                break;
            case Ships:
                var theirs = m.Hud.GetComponentsInChildren<Shooter>().Single(s => !s.isLocal);
                for (var i = 0; i < 20; i++) m.Forger.Client.SendRpc(theirs.netView!.ViewId, MatchMessages.FireBullet, true, new XnaVector3(0.5f, 3.0f, 0), 180f);
                Send(m, MatchMessages.ShipHits, 50);
                break;
        }
        Send(m, MatchMessages.Winner, false);
        Send(m, MatchMessages.CompleteTime, m.Release + 1);
    }

    /// <summary>Sends each message of an honest play when the shared clock reaches its moment; true once all went.</summary>
    private static bool Play(Match m, List<HonestPlay.Message> play)
    {
        while (play.Count > 0 && m.Forger.Client.ServerTime >= play[0].At)
        {
            Send(m, play[0].Method, play[0].Args.Select(a => a is Vector3 v ? new XnaVector3(v.X, v.Y, v.Z) : a).ToArray());
            play.RemoveAt(0);
        }
        return play.Count == 0;
    }

    [Theory]
    [InlineData(Race)]
    [InlineData(Tug)]
    [InlineData(Flip)]
    [InlineData(Ships)]
    [InlineData(Pirate)]
    public void Forged_play_never_ends_a_match_against_the_honest_copy(int game)
    {
        var m = Open(game);
        using var _ = m.Online;
        var online = m.Online;
        var taps = game is Race or Tug;
        var frame = 0;
        // The copy's player presses on every other frame (as fast as a key goes down and up) where its taps decide the match.
        void Press()
        {
            if (!taps) return;
            if (frame++ % 2 == 0) online.Game.World.Input.KeyDown(Key.Space);
            else online.Game.World.Input.KeyUp(Key.Space);
        }

        online.InRealTime(() => m.Forger.Client.ServerTime > m.Release + 1, "a second of play", 10, Press);
        Forge(m, game);
        // The forgeries arrive, are refused, and the match goes on past them.
        online.InRealTime(() => m.Forger.Client.ServerTime > m.Release + 2.5 || m.Ended, "the forgeries are past", 10, Press);
        if (!taps) Assert.False(m.Ended, "a forged message ended the match");

        switch (game)
        {
            case Race or Tug:
                online.InRealTime(() => m.Ended, "the honest copy's taps win", 60, Press);
                Assert.Equal(m.Mine, GameController.winnerId);
                break;
            case Ships:
                var mine = m.Hud.GetComponentsInChildren<Shooter>().Single(s => s.isLocal);
                Assert.Equal(GamePlayContoller.shooterHealth, mine.playerHealth);
                Send(m, MatchMessages.PlayerHealth, 0);
                Send(m, MatchMessages.ShipDestroyed, m.Forger.Client.ServerTime);
                online.InRealTime(() => m.Ended, "the opponent's own ship going down ends it", 20);
                Assert.Equal(m.Mine, GameController.winnerId);
                break;
            default:
                var now = m.Forger.Client.ServerTime;
                var level = m.Controller.Match.Level;
                var play = game == Flip ? HonestPlay.Flip(now, level) : HonestPlay.Pirate(m.Release, level, firstAfter: now - m.Release);
                online.InRealTime(() =>
                {
                    Play(m, play);
                    return m.Ended;
                }, "the opponent's honest play wins", 120);
                // The end came with the honest finish, not with a forged one before it.
                Assert.True(play.Count == 0, "the match ended before the opponent's honest finish was sent");
                Assert.Equal(m.Theirs, GameController.winnerId);
                break;
        }

        // The forger was told the same winner, once, and what it sends after the end changes nothing.
        var winner = GameController.winnerId;
        Forge(m, game);
        Send(m, MatchMessages.Winner, true);
        online.InRealTime(() => StackManager.Instance.ScreenStack.Any(s => s.screenName == "GameComplete"), "the result screen opens", 10);
        online.Settle(0.3);
        Assert.Equal(winner, GameController.winnerId);
        Assert.Equal(new[] { winner }, m.Verdicts);
    }
}
