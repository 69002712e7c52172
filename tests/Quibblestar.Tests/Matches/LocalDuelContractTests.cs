using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Games.FlipBox;
using Quibblestar.Games.PirateRace;
using Quibblestar.Games.Shooter;
using Quibblestar.Games.TugOfWar;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Matches;

/// <summary>
/// Every game as a duel of two players at this computer, decided by what the players press on the
/// fake clock: player one on the left Shift (or A), player two on the right Shift (or L). Each row
/// says how a player who means to win plays the game (when to tap), and how a weaker player plays
/// it; either side can win by playing so, the winner is named by its own id, and two finishes in
/// one frame go to player one, as an exact tie goes to the lower actor online.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LocalDuelContractTests
{
    /// <summary>How one game is played by its two players: whether a side's player taps this frame, playing to win or the weaker way.</summary>
    public sealed record Game(int Id, Func<MatchGame, int, bool> Strong, Func<MatchGame, int, bool> Weak, double Seconds);

    private static GameObject Root(MatchGame m) => m.Hud!.Find("Gameplay-" + m.Match.GameId)!;

    private static bool Every(MatchGame m, int frames) => m.World.Clock.FrameCount % frames == 0;

    private static readonly Game[] Games =
    {
        new(1, (m, _) => Every(m, 3), (m, _) => Every(m, 7), 40),
        new(2, (m, _) => Every(m, 3), (m, _) => Every(m, 7), 40),
        // Throws the box whenever it lies still; the weaker player never throws.
        new(3, (m, side) => Root(m).Find(side == 0 ? "Box_1" : "Box_2")!.GetComponent<FlipBox>()!.IsResting, (_, _) => false, 120),
        // Fires whenever the gun is loaded and the ship points at the other ship; the weaker player never fires.
        new(4, (m, side) => Aimed(m, side), (_, _) => false, 120),
        // Launches whenever the ship faces the next point of the level's way to the treasure; the weaker player never launches.
        new(5, (m, side) => Steered(m, side), (_, _) => false, 120),
    };

    private static Shooter Ship(MatchGame m, int side) => Root(m).GetComponentsInChildren<Shooter>().Single(s => s.Side?.Index == side);

    private static bool Aimed(MatchGame m, int side)
    {
        var (ship, other) = (Ship(m, side), Ship(m, 1 - side));
        if (ship.reloadTime > 0 || other.isCalled || ship.bulletPos is not { } gun) return false;
        var to = other.Transform.Position - gun.Position;
        return Facing(gun.Rotation, new Vector2(to.X, to.Y), 2.5f);
    }

    // The pirate player steers for the first point of the level's path it has not come close to.
    private static bool Steered(MatchGame m, int side)
    {
        var ship = Root(m).Find(side == 0 ? "Striker_1" : "Striker_2")!.GetComponent<Striker>()!;
        if (ship.m_DoMove || ship.reloadTime > 0) return false;
        var p = ship.Transform.Position;
        var path = Root(m).Find("AILevel_" + m.Match.Level)!.Transform.Children.Select(c => c.Position).ToList();
        var next = path.FirstOrDefault(w => Vector2.Distance(new Vector2(w.X, w.Y), new Vector2(p.X, p.Y)) > 0.45f && w.Y > p.Y - 0.2f, path[^1]);
        return Facing(ship.Transform.Rotation, new Vector2(next.X - p.X, next.Y - p.Y), 5);
    }

    private static bool Facing(float rotation, Vector2 to, float degrees)
    {
        var up = Heading.Up(rotation);
        var cos = Vector2.Dot(Vector2.Normalize(up), Vector2.Normalize(to));
        return cos >= MathF.Cos(MathHelper.ToRadians(degrees));
    }

    private static Game Case(int id) => Games.Single(g => g.Id == id);

    public static TheoryData<int, int> GamesAndWinners()
    {
        var data = new TheoryData<int, int>();
        foreach (var g in Games)
        {
            data.Add(g.Id, 0);
            data.Add(g.Id, 1);
        }
        return data;
    }

    [Fact]
    public void Every_game_of_the_table_has_a_row_here()
        => Assert.Equal(MiniGames.All.Select(g => g.Id), Games.Select(g => g.Id));

    /// <summary>A frame of play: each side's player presses its own key when its way of playing says so.</summary>
    private static void Play(MatchGame m, Func<MatchGame, int, bool> one, Func<MatchGame, int, bool> two)
    {
        var keys = new List<Key>();
        if (one(m, 0)) keys.Add(m.World.Clock.FrameCount % 2 == 0 ? Key.LeftShift : Key.A);
        if (two(m, 1)) keys.Add(m.World.Clock.FrameCount % 2 == 0 ? Key.RightShift : Key.L);
        m.Keys(keys.ToArray());
    }

    [Theory]
    [MemberData(nameof(GamesAndWinners))]
    public void The_player_who_plays_better_wins_whichever_side_it_is_and_is_named_by_its_own_id(int game, int winner)
    {
        using var m = new MatchGame(bot: false, duel: true, game: game);
        var g = Case(game);
        Assert.IsType<LocalPlayerInput>(m.Match.Local.Input);
        Assert.IsType<LocalPlayerInput>(m.Match.Opponent.Input);
        m.RunToRelease();
        var until = m.World.Clock.Time + g.Seconds;
        while (!m.Controller.isGameCompleted && m.World.Clock.Time < until)
            Play(m, winner == 0 ? g.Strong : g.Weak, winner == 1 ? g.Strong : g.Weak);
        Assert.True(m.Controller.isGameCompleted, $"game {game} was not decided in {g.Seconds} s of play");
        Assert.Equal(winner == 0 ? UserData.FirstPlayerHereId : UserData.SecondPlayerHereId, GameController.winnerId);
        Assert.DoesNotContain(m.Game.TraceEvents, e => e.GetProperty("event").GetString() == "bot_start");
        m.Until(() => StackManager.Instance.PeekScreen()?.screenName == "GameComplete", "the result shows", seconds: 3);
    }

    /// <summary>The race with both players tapping on the very same frames: the cars cross the line in one frame, and player one takes the tie.</summary>
    [Fact]
    public void Two_cars_over_the_line_in_one_frame_are_a_tie_that_player_one_takes()
    {
        using var m = new MatchGame(bot: false, duel: true, game: 1);
        m.RunToRelease();
        for (var t = 0; t < 60 * 40 && !m.Controller.isGameCompleted; t++)
            m.Keys(t % 3 == 0 ? new[] { Key.LeftShift, Key.RightShift } : Array.Empty<Key>());
        Assert.True(m.Controller.isGameCompleted);
        var finishes = m.Game.TraceEvents.Where(e => e.GetProperty("event").GetString() == "duel_finish").ToList();
        Assert.Equal(2, finishes.Count);
        Assert.Equal(finishes[0].GetProperty("frame").GetInt32(), finishes[1].GetProperty("frame").GetInt32());
        Assert.Equal(UserData.FirstPlayerHereId, GameController.winnerId);
    }

    /// <summary>The rule itself, in every game: the earlier frame wins whoever it is; in one frame player one wins, whichever side reported first.</summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(3, false, 1)]
    [InlineData(5, true, 0)]
    public void Finishes_are_weighed_at_the_end_of_their_frame(int game, bool sameFrame, int winner)
    {
        using var m = new MatchGame(bot: false, duel: true, game: game);
        m.RunToRelease();
        m.Match.Finish(m.Match.Opponent);
        if (!sameFrame)
        {
            m.Step();
            Assert.True(m.Controller.isGameCompleted, "a finish alone ends the match at the end of its frame");
        }
        m.Match.Finish(m.Match.Local);
        m.Step();
        Assert.Equal(winner == 0 ? UserData.FirstPlayerHereId : UserData.SecondPlayerHereId, GameController.winnerId);
    }

    /// <summary>
    /// The tug of war with both players pulling on the same frames, at the allowed tap rate (a
    /// pull every fourth frame, the key down for one of them): every pull counts, and the pair stays in the middle.
    /// </summary>
    [Fact]
    public void Pulls_of_both_players_in_one_frame_both_count_and_cancel_out()
    {
        using var m = new MatchGame(bot: false, duel: true, game: 2);
        m.RunToRelease();
        var tug = Root(m).Find("Vehicles")!.GetComponent<TugOfVehicle>()!;
        for (var i = 0; i < 40; i++)
        {
            m.Keys(Key.LeftShift, Key.L);
            m.Step(60 / (int)Quibblestar.Rules.TapRules.PerSecond - 1);
        }
        Assert.Equal(40, tug.Tally!.LocalPulls);
        Assert.Equal(40, tug.Tally.OtherPulls);
        Assert.Equal(0, tug.Tally.Lead);
        Assert.False(m.Controller.isGameCompleted);
    }
}
