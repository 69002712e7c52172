using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>The start countdown over the match: its digits, its release on the shared clock, its give-up, and the 30-second timer.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CountdownTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Steps to the release, noting each digit and the time since the screen opened when it first showed.</summary>
    private static List<(string Digit, double At)> Digits(MatchGame m, double limit = 12)
    {
        var seen = new List<(string, double)>();
        for (var i = 0; i < limit * 60 && m.Panel.ActiveSelf; i++)
        {
            if (m.Digit.Length > 0 && (seen.Count == 0 || seen[^1].Item1 != m.Digit)) seen.Add((m.Digit, m.SinceOpened));
            m.Game.Step();
        }
        return seen;
    }

    private static void AssertCountsDownFrom(List<(string Digit, double At)> digits, double fourAt)
    {
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, digits.Select(d => d.Digit));
        for (var i = 0; i < digits.Count; i++) Assert.InRange(digits[i].At, fourAt + i - 3 * Frame, fourAt + i + 3 * Frame);
    }

    [Fact]
    public void A_bot_match_shows_4_a_second_after_the_panel_and_releases_six_seconds_after_it_ignoring_taps_until_then()
    {
        using var m = new MatchGame(bot: true);
        Assert.True(m.Controller.isGamePaused);
        Assert.Equal("Tap As Fast As You Can To Win The Race", m.Panel.Find("HintPanel/Hint")!.GetComponent<Quibblestar.Platform.UI.Text>()!.text);
        var start = m.LocalCar.Transform.LocalPosition;
        var digits = new List<(string Digit, double At)>();
        var beforeRelease = start;
        for (var i = 0; i < 12 * 60 && m.Panel.ActiveSelf; i++)
        {
            beforeRelease = m.LocalCar.targetPosition;
            m.World.Input.Tap(320, 600);
            m.World.Input.KeyDown(Platform.Engine.Key.Space);
            m.Game.Step();
            m.World.Input.KeyUp(Platform.Engine.Key.Space);
            if (m.Panel.ActiveSelf && m.Digit.Length > 0 && (digits.Count == 0 || digits[^1].Digit != m.Digit)) digits.Add((m.Digit, m.SinceOpened));
        }
        AssertCountsDownFrom(digits, 1);
        Assert.InRange(m.SinceOpened, 6 - 3 * Frame, 6 + 3 * Frame);
        Assert.False(m.Controller.isGamePaused);
        Assert.False(m.Timer!.hasReceivedEVent);
        // Every tap while the countdown was up was ignored; the one in the frame of the release counts.
        Assert.Equal(start, beforeRelease);
        Assert.Equal(start.Y + Frame * m.LocalCar.speed, m.LocalCar.targetPosition.Y, 5);
    }

    /// <summary>
    /// The master fixes the start on the shared clock one second after its panel opened; the
    /// other copy, whose panel opened a moment later, hears it a little after. Both release in the
    /// same frame of the shared clock, five seconds after the publish, on clocks far from zero
    /// (a million seconds and three weeks, and seconds since 1970), where a float steps by a
    /// quarter second and by two minutes.
    /// </summary>
    [Theory]
    [InlineData(1_000_000 + 3 * 604_800)]
    [InlineData(1_766_400_000)]
    public void Master_and_other_copy_release_together_on_a_shared_clock_far_from_zero(double serverOffset)
    {
        double published, masterRelease;
        using (var master = new MatchGame(bot: false, serverOffset: serverOffset, master: true))
        {
            var digits = Digits(master);
            Assert.False(master.Panel.ActiveSelf);
            masterRelease = master.Session.ServerTime;
            published = Assert.Single(master.Session.Published);
            Assert.True(master.Timer!.hasReceivedEVent);
            AssertCountsDownFrom(digits, 1);
            Assert.InRange(masterRelease - published, 0, Frame + 1e-6);
        }

        // The other copy's clock reads the same shared time; its panel opened 0.37 s later.
        using var other = new MatchGame(bot: false, serverOffset: serverOffset, master: false, localActor: 2, otherActor: 1, open: false);
        var openedAtServer = published - 6 + 0.37;
        other.ServerOffset = openedAtServer - other.World.Clock.RealTime;
        other.Open();
        while (other.Session.ServerTime < published - 4.9) other.Game.Step(); // the property travels for 0.1 s
        Assert.Equal("", other.Digit);
        Assert.True(other.Controller.isGamePaused);
        other.Session.StartTimeProperty = published;
        other.Timer!.NetworkManager_OnSessionResponse(SessionResponse.OnRoomPropertiesChanged, "");
        var otherRelease = other.RunToRelease();

        Assert.Empty(other.Session.Published);
        Assert.InRange(otherRelease - published, 0, Frame + 1e-6);
        Assert.InRange(Math.Abs(otherRelease - masterRelease), 0, Frame + 1e-6);
    }

    /// <summary>
    /// A rematch in the same room, on the copy that is not the master. The room still holds the
    /// last match's start, older than the moment this match was agreed: it starts nothing. When
    /// the master has already fixed this match's start before this copy's screen opened (this
    /// copy was late), it is taken as the screen opens, with no event to wait for.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rematch_ignores_the_last_matchs_start_and_takes_one_already_fixed_for_this_match(bool fixedBeforeOpening)
    {
        using var m = new MatchGame(bot: false, master: false, open: false);
        var agreed = m.Session.ServerTime;
        PendingMatch.Decide(100, agreed);
        m.Session.StartTimeProperty = agreed - 40;
        m.Game.Seconds(1.5);
        if (fixedBeforeOpening) m.Session.StartTimeProperty = agreed + 4;
        m.Open();
        // Other room properties changing bring the stale start along again: still nothing.
        if (!fixedBeforeOpening) m.Timer!.NetworkManager_OnSessionResponse(SessionResponse.OnRoomPropertiesChanged, "");
        m.Game.Seconds(2);
        Assert.Equal(fixedBeforeOpening, m.Timer!.hasReceivedEVent);
        Assert.True(m.Panel.ActiveSelf);
        if (!fixedBeforeOpening)
        {
            Assert.Equal("", m.Digit);
            m.Session.StartTimeProperty = agreed + 8;
            m.Timer.NetworkManager_OnSessionResponse(SessionResponse.OnRoomPropertiesChanged, "");
        }
        var release = m.RunToRelease();
        Assert.InRange(release - (agreed + (fixedBeforeOpening ? 4 : 8)), 0, Frame + 1e-6);
    }

    [Fact]
    public void Online_the_countdown_keeps_real_time_while_the_games_own_time_is_stopped()
    {
        // A full-window ad stops the game's time; the master still fixes the start one real
        // second after its panel opened and releases with the other copy five seconds later.
        using var m = new MatchGame(bot: false, master: true);
        m.World.Clock.TimeScale = 0;
        m.Game.Seconds(1.1);
        var published = Assert.Single(m.Session.Published);
        var release = m.RunToRelease();
        Assert.InRange(release - published, 0, Frame + 1e-6);
    }

    [Fact]
    public void A_copy_that_never_hears_the_start_gives_up_ten_seconds_after_its_panel_opened()
    {
        using var m = new MatchGame(bot: false, master: false);
        m.Timer!.NetworkManager_OnSessionResponse(SessionResponse.OnRoomPropertiesChanged, ""); // no "StartTime": nothing
        m.Game.Seconds(9.9);
        Assert.True(m.Panel.ActiveSelf);
        Assert.True(m.Controller.isGamePaused);
        m.Game.Seconds(0.2);
        Assert.False(m.Panel.ActiveSelf);
        Assert.False(m.Controller.isGamePaused);
    }

    [Theory]
    [InlineData(2_814_400.25, 2_814_400.25)]
    [InlineData(2_814_400.25f, 2_814_400.25)]
    [InlineData("2814400.75", 2_814_400.75)]
    [InlineData("soon", GameStartTimer.UnreadableStartTime)]
    [InlineData(double.NaN, GameStartTimer.UnreadableStartTime)]
    public void The_start_time_property_is_read_as_a_double_whatever_carried_it(object value, double expected)
        => Assert.Equal(expected, GameStartTimer.ReadStartTime(value));

    [Fact]
    public void Flip_the_box_shows_its_hint_and_the_help_overlay()
    {
        using var m = new MatchGame(bot: true, game: 3);
        Assert.Equal("Tap To Flip The Box", m.Panel.Find("HintPanel/Hint")!.GetComponent<Quibblestar.Platform.UI.Text>()!.text);
        Assert.True(m.Panel.Find("Help-3")!.ActiveSelf);
    }

    [Fact]
    public void The_thirty_second_timer_holds_the_pause_restarts_when_enabled_again_and_ends_the_match_for_the_local_player()
    {
        using var m = new MatchGame(bot: false);
        m.RunToRelease();
        var timerObject = m.Hud!.Find("ClientTimer")!;
        var text = timerObject.Find("Text")!.GetComponent<Quibblestar.Platform.UI.Text>()!;
        timerObject.SetActive(true);
        Assert.Equal("30", text.text);
        Assert.True(m.Controller.isGamePaused);
        m.Game.Seconds(10);
        timerObject.SetActive(false);
        Assert.False(m.Controller.isGamePaused);
        m.Game.Seconds(30);
        Assert.False(m.Controller.isGameCompleted); // switched off, it ends nothing

        timerObject.SetActive(true);
        Assert.Equal("30", text.text);
        m.Game.Seconds(30.05);
        Assert.Equal("0", text.text);
        Assert.False(m.Controller.isGameCompleted);
        m.Game.Seconds(1);
        Assert.Equal(MatchGame.LocalActor, GameController.winnerId);
        Assert.False(timerObject.ActiveSelf);
    }
}
