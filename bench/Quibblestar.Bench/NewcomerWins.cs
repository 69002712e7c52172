using Quibblestar.Games;
using Quibblestar.Games.FlipBox;
using Quibblestar.Games.PirateRace;
using Quibblestar.Games.Race;
using Quibblestar.Games.Shooter;
using Quibblestar.Games.TugOfWar;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Bench;

/// <summary>
/// Whether a newcomer can win against the bot: each game played against its bot by the scripted
/// <see cref="Newcomer"/> at the first stake level, a number of matches at each count of played
/// matches from 0 on (the count sets the bot's pace), on the real game headless at 60 frames a
/// second. Prints the newcomer's own times with the bot held still, then its win rate and the
/// median length of a match per game and count, and the rate over the first ten matches.
/// </summary>
public static class NewcomerWins
{
    /// <summary>Seconds of play after which a match that has not ended counts as not won.</summary>
    public const double Limit = 240;

    /// <summary>The goal for the first matches: the newcomer wins this share of them, no less, no more.</summary>
    public const double GoalLow = 0.40, GoalHigh = 0.70;

    private static string Name(int game) => MiniGames.Find(game)!.GetType().Name.Replace("Setup", "");

    public static void Run(int matches, int lastCount, IEnumerable<int> gameIds)
    {
        var games = gameIds.ToList();
        using var game = new HeadlessGame();
        Console.WriteLine($"newcomer wins: a scripted newcomer against each game's bot at stake level 1. It notices a moment to tap in about {Newcomer.Noticing} s, taps {Newcomer.Reaction} s after noticing,");
        Console.WriteLine($"at most about {Newcomer.TapsPerSecond} taps a second, and aims by tapping while it sees its piece within {Newcomer.AimWindow} degrees of its mark (the ship at the rival, the bow at the treasure);");
        Console.WriteLine("in flip the box it throws when the box lies still. \"played\" is the player's count of played matches, which sets the bot's pace.");
        Console.WriteLine();
        Console.WriteLine($"the newcomer alone (the bot held still): seconds from the release to its finish, fastest / median / slowest of {matches}");
        foreach (var g in games)
        {
            var times = Enumerable.Range(0, matches).Select(i => Play(game, g, 0, 900_000 + i, holdBot: true).Seconds).Order().ToList();
            Console.WriteLine($"  {Name(g),-11} {times[0],6:0.0} / {times[times.Count / 2],6:0.0} / {times[^1],6:0.0}");
        }

        var rates = games.ToDictionary(g => g, _ => new List<double>());
        var cells = games.ToDictionary(g => g, _ => new List<string>());
        var undecided = games.ToDictionary(g => g, _ => 0);
        foreach (var g in games)
        {
            for (var played = 0; played <= lastCount; played++)
            {
                var wins = 0;
                var lengths = new List<double>();
                for (var i = 0; i < matches; i++)
                {
                    var (won, seconds) = Play(game, g, played, 100_000 * g + 1000 * played + i);
                    if (won == true) wins++;
                    if (won == null) undecided[g]++;
                    else lengths.Add(seconds);
                }
                lengths.Sort();
                rates[g].Add((double)wins / matches);
                var median = lengths.Count == 0 ? "   -  " : $"{lengths[lengths.Count / 2],5:0.0}s";
                cells[g].Add($"{(double)wins / matches,4:P0} {median}");
            }
        }

        Console.WriteLine();
        Console.WriteLine($"win rate and median match, {matches} matches a cell:");
        Console.WriteLine("played " + string.Concat(games.Select(g => $"  {Name(g),-12}")));
        for (var played = 0; played <= lastCount; played++)
        {
            if (played == BotPace.NewcomerMatches) Console.WriteLine("  -- from here on, each bot's own table --");
            Console.WriteLine($"  {played,3}  " + string.Concat(games.Select(g => "  " + cells[g][played])));
        }
        Console.WriteLine();
        Console.WriteLine($"goal: a win rate of {GoalLow:P0} to {GoalHigh:P0} in every game over the first {BotPace.NewcomerMatches} matches");
        foreach (var g in games)
        {
            var first = rates[g].Take(BotPace.NewcomerMatches).ToList();
            var later = rates[g].Skip(BotPace.NewcomerMatches).ToList();
            var rate = first.Average();
            var verdict = rate >= GoalLow && rate <= GoalHigh ? "in the goal" : "OUTSIDE the goal";
            Console.WriteLine($"  {Name(g),-11} first {first.Count}: {rate,4:P0} ({verdict}; single counts {first.Min():P0} to {first.Max():P0})"
                + (later.Count > 0 ? $"; from {BotPace.NewcomerMatches} on: {later.Average():P0}" : "")
                + (undecided[g] > 0 ? $"; {undecided[g]} matches not ended in {Limit:0} s" : ""));
        }
    }

    /// <summary>One bot match of the newcomer: whether it won (null when the match did not end in time) and its seconds of play.</summary>
    private static (bool? Won, double Seconds) Play(HeadlessGame game, int gameId, int played, int seed, bool holdBot = false)
    {
        var hud = game.OpenBotMatch(gameId, 1, played, seed);
        if (holdBot) HoldBot(hud, gameId);
        var newcomer = Newcomer.For(gameId, new Random(seed));
        var frames = 0;
        while (!HeadlessGame.IsDecided(hud))
        {
            var now = frames * (double)HeadlessGame.Frame;
            if (now > Limit) return (null, now);
            if (newcomer.Frame(hud, now, HeadlessGame.Frame)) game.Tap();
            game.Step();
            frames++;
        }
        return (HeadlessGame.PlayerWon, frames * (double)HeadlessGame.Frame);
    }

    // The bot's loop of each game, stopped where it is.
    private static void HoldBot(GameObject hud, int gameId)
    {
        var (path, loop) = gameId switch
        {
            1 => ("Gameplay-1/Car_2", nameof(Vehicle.HandleAIVehicle)),
            2 => ("Gameplay-2/Vehicles", nameof(TugOfVehicle.HandleAIVehicle)),
            3 => ("Gameplay-3/Box_1", nameof(FlipBox.HandleAI)),
            4 => ("Gameplay-4/OtherPlayer", nameof(Shooter.HandleAI)),
            _ => ("Gameplay-5/Striker_2", nameof(Striker.HandleAI)),
        };
        foreach (var c in hud.Find(path)!.GetComponents<Component>()) c.StopSequence(loop);
    }
}
