using Quibblestar.Games;
using Quibblestar.Games.FlipBox;
using Quibblestar.Games.PirateRace;
using Quibblestar.Games.Shooter;
using Quibblestar.Platform.Engine;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>
/// A tap a game cannot take is answered, never swallowed: the box being put back greys and its
/// face shakes its head, the gun reloading and the ship not ready to launch again shake their
/// reload ring red. Each answer comes with the dry click and a trace line, and takes nothing.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RefusedTapTests
{
    private static GameObject Root(MatchGame m) => m.Hud!.Find("Gameplay-" + m.Match.GameId)!;

    private static int Refusals(MatchGame m) => m.Game.TraceEvents.Count(e => e.GetProperty("event").GetString() == "tap_refused");

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_tap_the_game_cannot_take_yet_is_answered_and_takes_nothing(int game)
    {
        using var m = new MatchGame(bot: true, game: game);
        m.RunToRelease();
        m.Step(2);
        switch (game)
        {
            case 3:
                {
                    // The box is being put back after a right flip: its body is out of the simulation.
                    var box = Root(m).Find("Box_1")!.GetComponent<FlipBox>()!;
                    m.Until(() => box.IsResting, "the box lies still");
                    box.myRigidbody!.simulated = false;
                    var throws = box.Throws;
                    m.Tap();
                    Assert.Equal(throws, box.Throws);
                    Assert.Equal(1, box.Refusals);
                    Assert.Equal(1, Root(m).GetComponent<FlipCues>()!.RefusedShown);
                    Assert.NotEqual(Microsoft.Xna.Framework.Color.White, box.boxRenderer!.color);
                    m.Seconds(0.5);
                    Assert.Equal(Microsoft.Xna.Framework.Color.White, box.boxRenderer.color);
                    break;
                }
            case 4:
                {
                    // The gun reloads for the level's reload time after the countdown.
                    var ship = Root(m).Find("Myplayer")!.GetComponent<Shooter>()!;
                    Assert.True(ship.reloadTime > 0);
                    Assert.InRange(ship.reloadRing!.Filled, 0, 0.5f);
                    m.Tap();
                    Assert.Equal(0, ship.ShotsFired);
                    Assert.Equal(1, ship.reloadRing.Refusals);
                    m.Until(() => ship.reloadTime <= 0, "the gun is loaded");
                    m.Step();
                    Assert.Equal(1f, ship.reloadRing.Filled);
                    m.Tap();
                    Assert.Equal(1, ship.ShotsFired);
                    Assert.InRange(ship.reloadRing.Filled, 0, 0.1f);
                    Assert.False(Root(m).Find("OtherPlayer/Reload")!.ActiveSelf, "the bot's ship has no ring");
                    break;
                }
            case 5:
                {
                    var ship = Root(m).Find("Striker_1")!.GetComponent<Striker>()!;
                    Assert.Equal(1f, ship.reloadRing!.Filled);
                    m.Tap();
                    Assert.Equal(1, ship.Launches);
                    m.Seconds(0.5);
                    m.Tap();
                    Assert.Equal(1, ship.Launches);
                    Assert.Equal(1, ship.reloadRing.Refusals);
                    Assert.InRange(ship.reloadRing.Filled, 0.2f, 0.5f);
                    Assert.False(Root(m).Find("Striker_2/Reload")!.ActiveSelf, "the ghost has no ring");
                    break;
                }
        }
        Assert.Equal(1, Refusals(m));
    }
}
