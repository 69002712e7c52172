using Quibblestar.Tests.Window;

namespace Quibblestar.Tours;

/// <summary>One run of the real game through a replay that photographs screens: its kind and language, its pictures in order, and how it is played.</summary>
public sealed record Tour(string Kind, string Language, string[] Shots, string Prefs, ReplayScript Script, int MaxFrames, int TimeoutSeconds)
{
    public string Name => Kind + "-" + Language;

    /// <summary>Plays the tour against the room service at <paramref name="serverUrl"/>; returns the pictures it took, in order, and any fault.</summary>
    public (List<string> Pictures, string? Fault) Play(string serverUrl, string outDir)
    {
        using var game = new GameProcess("tour-" + Name);
        game.WritePrefs(Prefs);
        game.WriteReplay(Script.Lines);
        game.Run(maxFrames: MaxFrames, timeoutSeconds: TimeoutSeconds, extra: ["--server", serverUrl]);
        var taken = game.Events("shot").Select(e => e.GetProperty("name").GetString() ?? "").ToList();
        Directory.CreateDirectory(outDir);
        var pictures = new List<string>();
        foreach (var shot in taken)
        {
            var from = Path.Combine(game.ShotsDir, shot + ".png");
            if (!File.Exists(from)) continue;
            var to = Path.Combine(outDir, shot + ".png");
            File.Copy(from, to, true);
            pictures.Add(to);
        }
        if (game.ExitCode != 0) return (pictures, $"the game ended with code {game.ExitCode}:\n{game.Output}");
        if (!taken.SequenceEqual(Shots)) return (pictures, $"it took {string.Join(", ", taken)} of {string.Join(", ", Shots)}\n{game.Log}");
        return (pictures, null);
    }
}
