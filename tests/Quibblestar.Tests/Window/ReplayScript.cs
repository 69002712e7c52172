using System.Globalization;

namespace Quibblestar.Tests.Window;

/// <summary>
/// Builds a replay step by step from a running frame cursor. Its waits hold the replay until the
/// game has written a trace event, so a script that plays against another copy over the network
/// acts on what it sees (a screen shown, a countdown released), not on guessed frame numbers.
/// </summary>
public sealed class ReplayScript
{
    private readonly List<string> _lines = new();

    /// <summary>The frame the next step is placed at.</summary>
    public int Cursor { get; private set; } = 1;

    public string[] Lines => _lines.ToArray();

    /// <summary>Moves the cursor on by <paramref name="frames"/>.</summary>
    public ReplayScript After(int frames)
    {
        Cursor += frames;
        return this;
    }

    /// <summary>Holds until the game writes trace event <paramref name="trace"/> (the next one no earlier wait took), filtered by its "name" and other fields.</summary>
    public ReplayScript WaitFor(string trace, string? name = null, params (string Field, string Value)[] fields)
    {
        var extra = string.Concat(fields.Select(f => $",\"{f.Field}\":\"{f.Value}\""));
        var n = name == null ? "" : $",\"n\":\"{name}\"";
        _lines.Add($"{{\"f\":{Cursor},\"e\":\"wait\",\"trace\":\"{trace}\"{n}{extra}}}");
        return this;
    }

    public ReplayScript WaitForScreen(string name) => WaitFor("screen", name);

    /// <summary>Taps Space every <paramref name="every"/> frames until the game shows the screen <paramref name="screen"/>.</summary>
    public ReplayScript SpaceUntilScreen(string screen, int every)
    {
        _lines.Add($"{{\"f\":{Cursor},\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"{screen}\",\"k\":\"Space\",\"every\":{every}}}");
        return this;
    }

    /// <summary>A press at the cursor and its release two frames later, in canvas coordinates.</summary>
    public ReplayScript Tap(float x, float y)
    {
        _lines.AddRange(GameProcess.Tap(Cursor, x, y));
        return After(2);
    }

    /// <summary>Space pressed every <paramref name="every"/> frames for <paramref name="frames"/> frames.</summary>
    public ReplayScript SpaceTaps(int frames, int every)
    {
        _lines.AddRange(GameProcess.SpaceTaps(Cursor, Cursor + frames, every));
        return After(frames);
    }

    public ReplayScript Quit()
    {
        _lines.Add(GameProcess.Quit(Cursor));
        return this;
    }

    public override string ToString() => string.Join("\n", _lines.Select(l => l.ToString(CultureInfo.InvariantCulture)));
}
