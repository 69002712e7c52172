/*
 * These tests put a running match on hold through ConnectionHold, as if either player's connection
 * had dropped, and follow the overlay until play resumes, the player leaves or the match is
 * decided. The moments handed to ConnectionHold are points on the session's server clock, not
 * durations. A hold also stops the world clock, so the tests check that each way out starts it
 * again or takes the overlay away. A step is needed after each change before the screen reflects
 * it.
 */
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>
/// The match screen while a player's connection is down: "Reconnecting..." over the match with
/// the seconds its seat still waits, then the countdown to the shared moment of play; the back
/// arrow still leaves; a decided match holds for nobody.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ReconnectHoldTests
{
    private static GameObject Panel(MatchGame m) => m.Hud!.Find("ReconnectPanel")!;

    private static string Shown(MatchGame m, string path) => Panel(m).Find("Card/" + path)!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_overlay_says_reconnecting_with_the_seconds_left_then_counts_down_to_play(bool localDropped)
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        Assert.False(Panel(m).ActiveSelf);
        var until = m.Session.ServerTime + 10;
        // Either player's drop must give the same overlay, so the two cases differ just in which
        // pair of calls starts and ends the hold.
        if (localDropped) ConnectionHold.Interrupted(until);
        else ConnectionHold.OpponentWentAway(until);
        m.Step();
        Assert.True(Panel(m).ActiveSelf);
        Assert.Equal("Reconnecting...", Shown(m, "Title"));
        Assert.Equal("10", Shown(m, "Badge/Seconds"));
        m.Seconds(2.5);
        // Seconds are rounded up: about 7.5 of the 10 remain here, and the badge reads 8.
        Assert.Equal("8", Shown(m, "Badge/Seconds"));

        var back = m.Session.ServerTime;
        if (localDropped) ConnectionHold.Rejoined(back);
        else ConnectionHold.OpponentCameBack(back);
        // This frame replaces the seat's remaining seconds with the countdown; without it the old
        // 8 could be collected as the first digit.
        m.Step();
        var digits = new List<string>();
        m.Until(() =>
        {
            // A digit is noted when it differs from the last one noted, so many frames of "3" give
            // one entry, and a countdown that jumped back would show up as an extra one.
            if (Panel(m).ActiveSelf && (digits.Count == 0 || digits[^1] != Shown(m, "Badge/Seconds"))) digits.Add(Shown(m, "Badge/Seconds"));
            return !Panel(m).ActiveSelf;
        }, "the overlay goes", seconds: 4);
        Assert.Equal(new[] { "3", "2", "1" }, digits);
        Assert.False(m.Controller.isGamePaused);
        Assert.Contains(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "match_resume");
    }

    [Fact]
    public void The_back_arrow_still_leaves_a_held_match_at_once()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        ConnectionHold.OpponentWentAway(m.Session.ServerTime + 10);
        m.Step();
        m.Hud!.Find("LeaveButton")!.GetComponent<Button>()!.Press();
        m.Until(() => m.Controller.IsAsking, "the question before leaving shows", seconds: 2);
        // Over the overlay, where it can be answered.
        Assert.True(m.Controller.LeaveQuestion!.Transform.GetSiblingIndex() > Panel(m).Transform.GetSiblingIndex());
        // Input opens again after the arrow's press, on real time as ever.
        m.Seconds(0.6);
        m.Controller.LeaveQuestion.confirmButton!.Press();
        m.Until(() => StackManager.Instance.PeekScreen()?.screenName == "MainScreen", "the main menu opens", seconds: 2);
        Assert.Equal(1, m.Session.Disconnects);
        // Leaving has to release the stopped clock, or the main menu would open with the world's
        // time standing still.
        Assert.False(m.World.Clock.IsStopped);
    }

    [Fact]
    public void A_decided_match_is_held_for_nobody_and_goes_on_to_its_result()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        ConnectionHold.OpponentWentAway(m.Session.ServerTime + 10);
        m.Step();
        // Confirms that the hold is in force, so the running clock checked further down is the
        // work of the match's end.
        Assert.True(m.World.Clock.IsStopped);
        m.Controller.CallGameComplete(MatchGame.LocalActor);
        m.Step();
        Assert.False(m.World.Clock.IsStopped);
        Assert.False(Panel(m).ActiveSelf);
        // The result screen follows some time after the end, so it can open only if the hold has
        // let go.
        m.Until(() => StackManager.Instance.PeekScreen()?.screenName == "GameComplete", "the result shows", seconds: 3);
    }
}
