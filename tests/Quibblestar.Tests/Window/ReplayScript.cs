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

    /// <summary>Taps <paramref name="key"/> every <paramref name="every"/> frames until the game shows the screen <paramref name="screen"/>.</summary>
    public ReplayScript KeyUntilScreen(string key, string screen, int every)
    {
        _lines.Add($"{{\"f\":{Cursor},\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"{screen}\",\"k\":\"{key}\",\"every\":{every}}}");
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

    /// <summary>A drag from (<paramref name="x1"/>, y) to (<paramref name="x2"/>, y) over <paramref name="frames"/> frames.</summary>
    public ReplayScript Drag(float x1, float x2, float y, int frames = 20)
    {
        _lines.Add($"{{\"f\":{Cursor},\"e\":\"down\",\"x\":{x1},\"y\":{y}}}");
        for (var i = 1; i < frames; i++)
            _lines.Add($"{{\"f\":{Cursor + i},\"e\":\"move\",\"x\":{(x1 + (x2 - x1) * i / frames).ToString("0", CultureInfo.InvariantCulture)},\"y\":{y}}}");
        _lines.Add($"{{\"f\":{Cursor + frames},\"e\":\"up\",\"x\":{x2},\"y\":{y}}}");
        return After(frames + 2);
    }

    /// <summary>From the main menu: picks game <paramref name="game"/> in "All games", back on the main menu.</summary>
    public ReplayScript ChooseGame(int game)
        => WaitForScreen("MainScreen").After(60).Tap(466, 966)
            .WaitForScreen("GameSelection").After(40).Tap(320, 268 + 150 * (game - 1))
            .WaitForScreen("MainScreen").After(40);

    /// <summary>
    /// On the result screen: opens Change Game, moves its carousel from game <paramref name="from"/>
    /// to game <paramref name="to"/> (one card a drag) and presses Change.
    /// </summary>
    public ReplayScript AskForGame(int from, int to)
    {
        Tap(468, 928).WaitForScreen("ChangeGame").After(40);
        for (var i = from; i < to; i++) Drag(470, 170, 548).After(40);
        for (var i = from; i > to; i--) Drag(170, 470, 548).After(40);
        return Tap(456, 908);
    }

    /// <summary>On the result screen: waits for the opponent's request for another game and accepts it.</summary>
    public ReplayScript AcceptOtherGame() => WaitForScreen("GameChangeAlert").After(40).Tap(446, 802);

    /// <summary>A key pressed at the cursor and released the next frame.</summary>
    public ReplayScript Key(string key)
    {
        _lines.Add($"{{\"f\":{Cursor},\"e\":\"key\",\"k\":\"{key}\"}}");
        _lines.Add($"{{\"f\":{Cursor + 1},\"e\":\"keyup\",\"k\":\"{key}\"}}");
        return After(2);
    }

    /// <summary>Text typed at the cursor into the focused field, as the window delivers it.</summary>
    public ReplayScript Text(string text)
    {
        _lines.Add($"{{\"f\":{Cursor},\"e\":\"text\",\"t\":\"{text}\"}}");
        return After(1);
    }

    /// <summary>The window's close button at the cursor (the game may ask first).</summary>
    public ReplayScript Close()
    {
        _lines.Add($"{{\"f\":{Cursor},\"e\":\"close\"}}");
        return After(1);
    }

    /// <summary>A screenshot named <paramref name="name"/> at the cursor.</summary>
    public ReplayScript Shot(string name)
    {
        _lines.Add(GameProcess.Shot(Cursor, name));
        return After(1);
    }

    public ReplayScript Quit()
    {
        _lines.Add(GameProcess.Quit(Cursor));
        return this;
    }

    public override string ToString() => string.Join("\n", _lines.Select(l => l.ToString(CultureInfo.InvariantCulture)));
}
