using System.Globalization;

namespace Quibblestar.Bench;

/// <summary>
/// A replay for the game built step by step from a running frame: taps, Space presses, and waits
/// that hold it until the game writes a trace event (a screen shown, a countdown released), so a
/// script that plays against another copy or a bot acts on what happened, not on guessed frames.
/// </summary>
public sealed class Replay
{
    /// <summary>The main menu's buttons and the result screen's, in canvas coordinates.</summary>
    public const float PlayX = 320, PlayY = 868, AllGamesX = 466, AllGamesY = 966, RematchX = 172, RematchY = 928, LeaveX = 320, LeaveY = 1018;

    private readonly List<string> lines = new();

    public int Cursor { get; private set; } = 1;

    public Replay After(int frames)
    {
        Cursor += frames;
        return this;
    }

    /// <summary>Holds until the trace event <paramref name="trace"/> (named <paramref name="name"/> when given); with <paramref name="spaceEvery"/> Space taps that often while it holds.</summary>
    public Replay WaitFor(string trace, string? name = null, int spaceEvery = 0)
    {
        var n = name == null ? "" : $",\"n\":\"{name}\"";
        var k = spaceEvery > 0 ? $",\"k\":\"Space\",\"every\":{spaceEvery}" : "";
        lines.Add($"{{\"f\":{Cursor},\"e\":\"wait\",\"trace\":\"{trace}\"{n}{k}}}");
        return After(1);
    }

    public Replay Tap(float x, float y)
    {
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"f\":{Cursor},\"e\":\"down\",\"x\":{x},\"y\":{y}}}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"f\":{Cursor + 2},\"e\":\"up\",\"x\":{x},\"y\":{y}}}"));
        return After(3);
    }

    /// <summary>A drag along y from <paramref name="x1"/> to <paramref name="x2"/> over 20 frames.</summary>
    public Replay Drag(float x1, float x2, float y)
    {
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"f\":{Cursor},\"e\":\"down\",\"x\":{x1},\"y\":{y}}}"));
        for (var k = 1; k < 20; k++)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"f\":{Cursor + k},\"e\":\"move\",\"x\":{x1 + (x2 - x1) * k / 20:0},\"y\":{y}}}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"f\":{Cursor + 20},\"e\":\"up\",\"x\":{x2},\"y\":{y}}}"));
        return After(22);
    }

    /// <summary>From the main menu: game <paramref name="game"/> (1 to 5) picked in "All games", back on the main menu.</summary>
    public Replay ChooseGame(int game)
        => WaitFor("screen", "MainScreen").After(40).Tap(AllGamesX, AllGamesY)
            .WaitFor("screen", "GameSelection").After(40).Tap(320, 268 + 150 * (game - 1))
            .WaitFor("screen", "MainScreen").After(40);

    /// <summary>Waits for the countdown's release, then taps Space every <paramref name="every"/> frames until the result shows.</summary>
    public Replay PlayMatch(int every) => WaitFor("countdown_release").WaitFor("screen", "GameComplete", every);

    /// <summary>Space pressed every <paramref name="every"/> frames for <paramref name="frames"/> frames.</summary>
    public Replay SpaceTaps(int frames, int every)
    {
        for (var k = 0; k < frames; k += every)
        {
            lines.Add($"{{\"f\":{Cursor + k},\"e\":\"key\",\"k\":\"Space\"}}");
            lines.Add($"{{\"f\":{Cursor + k + 1},\"e\":\"keyup\",\"k\":\"Space\"}}");
        }
        return After(frames);
    }

    public Replay Quit()
    {
        lines.Add($"{{\"f\":{Cursor},\"e\":\"quit\"}}");
        return this;
    }

    public override string ToString() => string.Join("\n", lines);
}
