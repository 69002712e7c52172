using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.Shooter;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Rules;

namespace Quibblestar.Tests.Net;

/// <summary>
/// The space shooter of a headless game over the real room service, against an opponent that is
/// a plain client: it makes its ship and fires as the game's protocol says, or breaks it. A third
/// client joins the room late and sees what the room keeps of the match. The service is the one
/// that referees nothing: these are the copy's own guards, as it settles the match with its
/// opponent where no referee does.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class ShooterOnlineTests : IDisposable
{
    private readonly RoomService _service;
    private readonly PieceStubs _stubs = new();

    public ShooterOnlineTests(RoomService service) => _service = service;

    public void Dispose() => _stubs.Dispose();

    private World StubWorld() => _stubs.World();

    private static NetworkView[] Views(World w) => w.FindObjectsOfType<NetworkView>();

    /// <summary>The game (master) and its opponent in a room with a seat to spare, the match screen open and the countdown over.</summary>
    private (OnlineGame Online, OnlineGame.Peer Opponent, Shooter Mine, Shooter Theirs) Match()
    {
        var online = new OnlineGame(_service, stake: 1, game: 4, realGame: true, referees: false);
        try
        {
            return Open(online);
        }
        catch
        {
            online.Dispose();
            throw;
        }
    }

    private (OnlineGame, OnlineGame.Peer, Shooter, Shooter) Open(OnlineGame online)
    {
        online.Network.MaxPlayersPerRoom = 3;
        online.JoinRandom();
        var opponent = online.Opponent("Rex", StubWorld());
        online.Enter(opponent);
        Constants.isAIPlay = false;
        online.Game.Users.playerData.NetworkId = online.Client.LocalPlayer.ActorNumber;
        online.Game.Users.otherPlayerData = new UserData { NetworkId = opponent.Client.LocalPlayer.ActorNumber, Name = "Rex" };
        var hud = StackManager.Instance.SpawanUIScreen("GameplayHUD", true, true, true)!;
        // The opponent's ship, as its copy makes it: at the top, owned by its player.
        opponent.Client.Instantiate(Shooter.ResourcePath, new Vector3(0.5f, 3.5f, 0), 0);
        var panel = hud.Find("CountdownPanel")!;
        online.Until(() => !panel.ActiveSelf, "the countdown lets go", seconds: 15);
        Shooter[] Ships() => hud.GetComponentsInChildren<Shooter>();
        online.Until(() => Ships().Length == 2 && Ships().All(s => s.OwnerActor != 0 && s.shipRenderer!.Enabled), "both ships are in the game");
        return (online, opponent, Ships().Single(s => s.isLocal), Ships().Single(s => !s.isLocal));
    }

    private static void Fire(OnlineGame.Peer from, int view, Vector3 at, float rotation)
        => from.Client.SendRpc(view, "Rpc_FireBullet", true, at, rotation);

    [Fact]
    public void A_late_joiner_sees_the_ships_the_field_and_the_shots_in_order_and_nothing_of_a_finished_match()
    {
        var (online, opponent, mine, theirs) = Match();
        using var _ = online;
        var mineView = mine.netView!.ViewId;
        var theirView = theirs.netView!.ViewId;

        // The game fires once, the opponent twice.
        online.Game.Seconds(0.8);
        online.Game.World.Input.KeyDown(Key.Space);
        online.Game.Step();
        online.Game.World.Input.KeyUp(Key.Space);
        Assert.Equal(1, mine.ShotsFired);
        Fire(opponent, theirView, new Vector3(0.5f, 3.0f, 0), 180);
        online.Game.Seconds(0.8);
        Fire(opponent, theirView, new Vector3(0.4f, 3.0f, 0), 170);
        online.Until(() => theirs.ShotsReceived == 2, "the opponent's shots arrive");

        var late = online.Opponent("Late", StubWorld());
        late.Client.JoinRoom(online.Client.CurrentRoom!.Name);
        online.Until(() => late.Client.InRoom && Views(late.World!).Length == 6 && late.Calls.Count(c => c.Method == "Rpc_FireBullet") == 3, "the late joiner has the match");
        var views = Views(late.World!);
        Assert.Single(views, v => v.ViewId == mineView && v.OwnerActor == online.Client.LocalPlayer.ActorNumber);
        Assert.Single(views, v => v.ViewId == theirView && v.OwnerActor == opponent.Client.LocalPlayer.ActorNumber);
        Assert.Equal(4, views.Count(v => v.IsRoomObject && v.Resource!.StartsWith(AsteroidGeneration.ResourcePrefix, StringComparison.Ordinal)));
        var shots = late.Calls.Where(c => c.Method == "Rpc_FireBullet").ToList();
        Assert.Equal(new[] { mineView }, shots.Where(c => c.View == mineView).Select(c => c.View));
        Assert.Equal(new object?[] { 180f, 170f }, shots.Where(c => c.View == theirView).Select(c => c.Args[1]));

        // The opponent's ship goes, at least the shortest match after the release: the game wins,
        // answers, and the finished match leaves the room.
        var controller = online.Game.World.FindObjectOfType<GamePlayContoller>()!;
        online.Until(() => opponent.Client.ServerTime > controller.releasedAt + controller.SoonestFinish + 0.2, "the soonest finish has passed");
        var hub = GameController.ViewId;
        opponent.Client.SendRpc(hub, "RPCPlayerHealth", true, 0);
        opponent.Client.SendRpc(hub, "RPCShipDestroyed", true, opponent.Client.ServerTime);
        online.Until(() => opponent.Calls.Any(c => c.Method == "RPCWinnerReceived"), "the game answers the destroyed ship");
        Assert.Equal(new object?[] { false }, opponent.Calls.Single(c => c.Method == "RPCWinnerReceived").Args);
        Assert.Equal(online.Client.LocalPlayer.ActorNumber, GameController.winnerId);
        online.Until(() => StackManager.Instance.ScreenStack.Any(s => s.screenName == "GameComplete"), "the result screen opens", seconds: 5);
        online.Until(() => !Views(late.World!).Any(v => v.ViewId == mineView || v.IsRoomObject), "the game's ship and rocks leave the room: "
            + string.Join(",", Views(late.World!).Select(v => v.ViewId + ":" + v.Resource)) + " | " + string.Join("; ", online.Game.Log.Lines.Where(l => l.Level != "info").Select(l => l.Message)));
    }

    [Fact]
    public void Shots_for_a_ship_that_is_not_the_senders_floods_and_health_from_anyone_but_the_owner_are_refused()
    {
        var (online, opponent, mine, theirs) = Match();
        using var _ = online;
        var log = online.Game.Log;

        // A shot on the game's own ship, from the opponent: never fired here.
        Fire(opponent, mine.netView!.ViewId, mine.Transform.Position, 0);
        // A flood on its own ship, a frame's worth of shots at once, fired sideways so that none
        // of those taken can reach the game's own ship.
        var flooding = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 25; i++) Fire(opponent, theirs.netView!.ViewId, new Vector3(0.5f, 3.0f, 0), 90);
        online.Until(() => theirs.ShotsReceived + theirs.ShotsRefused >= 25 && mine.ShotsRefused == 1, "the shots arrive");
        // The service stamps each shot as it relays it, all within this time: the bucket takes
        // its depth and what refills over it, and no more, however slowly the machine ran.
        var refill = (int)Math.Ceiling(flooding.Elapsed.TotalSeconds / GamePlayContoller.reloadTime);
        Assert.Equal(0, mine.ShotsReceived);
        Assert.InRange(theirs.ShotsReceived, 1, ShotGate.Depth + refill);
        Assert.Single(log.Lines, l => l.Message.Contains("faster than the reload time"));
        Assert.Single(log.Lines, l => l.Message.Contains("does not own it"));

        // Health: only down, only from the ship's owner.
        var late = online.Opponent("Late", StubWorld());
        late.Client.JoinRoom(online.Client.CurrentRoom!.Name);
        online.Until(() => late.Client.InRoom, "a third player joins");
        var hub = GameController.ViewId;
        late.Client.SendRpc(hub, "RPCPlayerHealth", false, 1);
        opponent.Client.SendRpc(hub, "RPCPlayerHealth", false, 9);
        late.Client.SendRpc(hub, "RPCShipDestroyed", false, late.Client.ServerTime);
        opponent.Client.SendRpc(hub, "RPCPlayerHealth", false, 3);
        online.Until(() => theirs.playerHealth == 3, "the owner's lower health is taken");
        online.Settle(0.2);
        Assert.Equal(3, theirs.playerHealth);
        Assert.Equal(5, mine.playerHealth);
        Assert.False(online.Game.World.FindObjectOfType<GamePlayContoller>()!.isGameCompleted);
        Assert.Single(log.Lines, l => l.Message.Contains("above"));
    }
}
