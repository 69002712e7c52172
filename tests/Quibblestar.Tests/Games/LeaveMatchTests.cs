using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.FlipBox;
using Quibblestar.Games.PirateRace;
using Quibblestar.Games.Shooter;
using Quibblestar.Games.TugOfWar;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.Matches;

namespace Quibblestar.Tests.Games;

/// <summary>Leaving a match: the question before a stake is lost, from the back arrow, Escape and the window's close button, over the real match screen.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LeaveMatchTests
{
    /// <summary>A match whose stake was taken as the face-off takes it, run to the end of its countdown.</summary>
    private static MatchGame Playing(int game = 1, bool bot = true, int stake = 2)
    {
        var m = new MatchGame(bot, game: game, stake: stake, open: false);
        PendingMatch.Decide(m.Game.Users.GetCurrentRoomData()!.Value, bot ? 0 : m.Session.ServerTime);
        m.Open();
        m.RunToRelease();
        return m;
    }

    private static Vector2 PointOf(MatchGame m, GameObject go)
        => m.World.EventSystem.WorldToCanvas(new Vector2(go.Transform.Position.X, go.Transform.Position.Y));

    private static void TapAt(MatchGame m, Vector2 p)
    {
        m.World.Input.Tap(p.X, p.Y);
        m.Game.Step();
    }

    private static void Press(MatchGame m, Key key)
    {
        m.World.Input.KeyDown(key);
        m.Game.Step();
        m.World.Input.KeyUp(key);
        m.Game.Step();
    }

    private static Vector2 Arrow(MatchGame m) => PointOf(m, m.Hud!.Find("LeaveButton")!);

    private static GameObject? Question(MatchGame m) => m.Hud?.Find("LeaveQuestion");

    private static Vector2 QuestionButton(MatchGame m, string name) => PointOf(m, Question(m)!.Find("MainPanel/" + name)!);

    private static string QuestionText(MatchGame m, string path) => Question(m)!.Find("MainPanel/" + path)!.GetComponent<Text>()!.text;

    private static string Top => StackManager.Instance.PeekScreen()?.screenName ?? "";

    /// <summary>What a tap of the match changes in each game: the car's target, the pulls, the throws, the shots, the launches.</summary>
    private static object TapProbe(MatchGame m, int game) => game switch
    {
        1 => m.LocalCar.targetPosition.Y,
        2 => m.Hud!.Find("Gameplay-2/Vehicles")!.GetComponent<TugOfVehicle>()!.Tally!.LocalPulls,
        3 => m.Hud!.Find("Gameplay-3/Box_1")!.GetComponent<FlipBox>()!.Throws,
        4 => m.Hud!.Find("Gameplay-4")!.GetComponentsInChildren<Shooter>().Single(s => s.isLocal).ShotsFired,
        _ => m.Hud!.Find("Gameplay-5/Striker_1")!.GetComponent<Striker>()!.Launches,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_back_arrow_asks_first_and_neither_it_nor_the_question_is_a_tap_of_the_match_and_Stay_plays_on(int game)
    {
        using var m = Playing(game);
        var coins = Constants.TotalCoins;
        var stake = m.Game.Users.GetCurrentRoomData()!.Value;
        Assert.Equal(5000 - stake, coins);
        var before = TapProbe(m, game);

        var arrow = Arrow(m);
        Assert.Equal(game is 3 or 4 ? new Vector2(320, 58) : new Vector2(58, 58), new Vector2(MathF.Round(arrow.X), MathF.Round(arrow.Y)));
        TapAt(m, arrow);
        Assert.Equal(before, TapProbe(m, game));
        m.Game.Seconds(0.6);
        Assert.NotNull(Question(m));
        Assert.Equal("Leave the match?", QuestionText(m, "Header/Title"));
        Assert.Equal($"You lose your {stake} coins.", QuestionText(m, "Message"));
        Assert.Equal("Leave", QuestionText(m, "ConfirmButton/Label"));
        Assert.Equal("Stay", QuestionText(m, "CancelButton/Label"));

        // Taps and Space on the question are not the match's; Stay closes it and the match plays on.
        m.World.Input.Tap(320, 300);
        m.World.Input.KeyDown(Key.Space);
        m.Game.Step();
        m.World.Input.KeyUp(Key.Space);
        TapAt(m, QuestionButton(m, "CancelButton"));
        Assert.Equal(before, TapProbe(m, game));
        m.Game.Seconds(0.6);
        Assert.Null(Question(m));
        Assert.Equal("GameplayHUD", Top);
        Assert.True(m.Controller.IsInProgress);
        Assert.Equal(coins, Constants.TotalCoins);
        m.World.Input.Tap(320, 600);
        m.Game.Step();
        Assert.NotEqual(before, TapProbe(m, game)); // the probe sees a tap of the match
    }

    [Fact]
    public void Escape_asks_Escape_again_stays_and_Leave_leaves_online_with_the_stake_lost()
    {
        using var m = Playing(game: 2, bot: false, stake: 3);
        var coins = Constants.TotalCoins;
        Press(m, Key.Escape);
        m.Game.Seconds(0.6);
        Assert.NotNull(Question(m));
        Press(m, Key.Enter); // Enter answers with the safe button
        m.Game.Seconds(0.6);
        Assert.Null(Question(m));
        Press(m, Key.Escape);
        m.Game.Seconds(0.6);
        Press(m, Key.Escape);
        m.Game.Seconds(0.6);
        Assert.Null(Question(m));
        Assert.Equal(0, m.Session.Disconnects); // the opponent plays on, told nothing

        TapAt(m, Arrow(m));
        m.Game.Seconds(0.6);
        TapAt(m, QuestionButton(m, "ConfirmButton"));
        m.Game.Seconds(0.6);
        Assert.Equal("MainScreen", Top);
        Assert.Equal(1, m.Session.Disconnects);
        Assert.Equal(coins, Constants.TotalCoins); // nothing comes back
        Assert.Contains(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "match_left");
    }

    [Fact]
    public void The_windows_close_button_in_a_match_asks_and_a_second_close_request_or_Quit_quits()
    {
        using var m = Playing(game: 5, bot: false);
        Assert.True(m.World.RequestClose());
        m.Game.Step();
        Assert.Equal("Quit the match?", QuestionText(m, "Header/Title"));
        Assert.Equal("Quit", QuestionText(m, "ConfirmButton/Label"));
        Assert.False(m.World.RequestClose()); // asked already: the window closes at once
        Assert.False(m.Game.App.QuitRequested);

        // Stay keeps the match; the next close asks again, and Quit quits.
        TapAt(m, QuestionButton(m, "CancelButton"));
        m.Game.Seconds(0.6);
        Assert.Null(Question(m));
        Assert.True(m.Controller.IsInProgress);
        Assert.True(m.World.RequestClose());
        m.Game.Step();
        TapAt(m, QuestionButton(m, "ConfirmButton"));
        m.Game.Seconds(0.6);
        Assert.True(m.Game.App.QuitRequested);
        Assert.Equal(1, m.Session.Disconnects);
    }

    [Fact]
    public void Once_the_match_is_decided_leaving_asks_nothing_and_the_result_pays_the_winner()
    {
        using var m = Playing(game: 1, stake: 1);
        var coins = Constants.TotalCoins;
        // Decided while the question shows: the question goes, there is nothing left to ask.
        TapAt(m, Arrow(m));
        m.Game.Seconds(0.6);
        Assert.NotNull(Question(m));
        m.Controller.CallGameComplete(m.Game.Users.playerData.NetworkId);
        m.Game.Step();
        Assert.Null(Question(m));
        Assert.False(m.World.RequestClose());

        Press(m, Key.Escape);
        m.Game.Seconds(0.4);
        Assert.Null(Question(m));
        Assert.Equal("GameComplete", Top); // at once, not a second later
        m.Game.Seconds(0.6);
        Assert.Equal(coins + 2 * m.Game.Users.GetCurrentRoomData()!.Value, Constants.TotalCoins);
        Assert.False(m.World.RequestClose());
    }
}
