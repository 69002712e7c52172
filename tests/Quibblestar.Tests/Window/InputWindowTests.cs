using System.Text.Json;

namespace Quibblestar.Tests.Window;

/// <summary>
/// Input reaches the game as events: a click whose press and release both arrive between two
/// frames still presses the button under it, and a key pressed and released as quickly is seen
/// too. The input comes from the X server, as a person's does.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class InputWindowTests
{
    [SkippableFact]
    public async Task A_click_pressed_and_released_within_one_frame_presses_the_button()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var x = XTestInput.Open(out var why);
        Assert.True(x != null, why);
        using var game = new GameProcess("quick-click");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var record = Path.Combine(game.DataDir, "input.jsonl");
        var run = Task.Run(() => game.Run(60 * 120, false, 150, "--record", record));
        try
        {
            await WaitFor(game, run, () => game.Events("screen").Any(e => e.GetProperty("name").GetString() == "MainScreen"), "the main menu opens");
            var w = game.Events("window").Last();
            Assert.True(w.GetProperty("events").GetBoolean(), "the window reads the event stream");

            // "All games" on the main menu. The menu may still hold its input gate shut for a
            // moment after it opens, so a click that lands then is sent again.
            var (ax, ay) = ToScreen(w, 466, 966);
            for (var attempt = 0; attempt < 10 && !Opened(game, "GameSelection"); attempt++)
            {
                x!.QuickClick(ax, ay);
                await WaitFor(game, run, () => Opened(game, "GameSelection") || Recorded(record, "up") > attempt, "the click is recorded");
                if (!Opened(game, "GameSelection")) await Task.Delay(300);
            }
            await WaitFor(game, run, () => Opened(game, "GameSelection"), "the game list opens from a quick click");

            x!.QuickKey(XTestInput.KeysymSpace);
            await WaitFor(game, run, () => Recorded(record, "keyup") > 0, "the quick key press is recorded");
        }
        finally
        {
            if (game.Pid is { } pid) try { System.Diagnostics.Process.GetProcessById(pid).Kill(true); } catch (ArgumentException) { }
            try { await run; } catch (TimeoutException) { }
        }

        // Every press came with its release in the same frame: what was delivered was the short
        // click itself, not a press held over frames.
        var events = File.ReadAllLines(record).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var downs = events.Where(e => e.GetProperty("e").GetString() == "down").Select(e => e.GetProperty("f").GetInt32()).ToList();
        var ups = events.Where(e => e.GetProperty("e").GetString() == "up").Select(e => e.GetProperty("f").GetInt32()).ToList();
        Assert.NotEmpty(downs);
        Assert.Equal(downs, ups);
        var keys = events.Where(e => e.TryGetProperty("k", out var k) && k.GetString() == "Space").Select(e => (e.GetProperty("e").GetString(), e.GetProperty("f").GetInt32())).ToList();
        Assert.Equal(2, keys.Count);
        Assert.Equal(("key", keys[0].Item2), keys[0]);
        Assert.Equal(("keyup", keys[0].Item2), keys[1]);
    }

    [SkippableFact]
    public async Task Each_half_of_the_keyboard_taps_for_its_own_player()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var x = XTestInput.Open(out var why);
        Assert.True(x != null, why);
        using var game = new GameProcess("two-players-keys");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var run = Task.Run(() => game.Run(60 * 120, false, 150));
        try
        {
            await WaitFor(game, run, () => Opened(game, "MainScreen"), "the main menu opens");
            // Both Shift keys at once, then A and L at once: each player's two keys, no one else's.
            x!.Chord(XTestInput.KeysymShiftL, XTestInput.KeysymShiftR);
            await WaitFor(game, run, () => KeyTaps(game, 1) >= 1 && KeyTaps(game, 2) >= 1, "both players' Shift taps are traced");
            x.Chord(XTestInput.KeysymA, XTestInput.KeysymL);
            await WaitFor(game, run, () => KeyTaps(game, 1) >= 2 && KeyTaps(game, 2) >= 2, "both players' letter taps are traced");
        }
        finally
        {
            if (game.Pid is { } pid) try { System.Diagnostics.Process.GetProcessById(pid).Kill(true); } catch (ArgumentException) { }
            try { await run; } catch (TimeoutException) { }
        }
        // A key that leaked into the other half would count twice for one player.
        Assert.Equal((2, 2), (KeyTaps(game, 1), KeyTaps(game, 2)));
        Assert.All(game.Events("player_tap"), e => Assert.Equal(0, e.GetProperty("pointer").GetInt32() + e.GetProperty("pads").GetInt32()));
    }

    private static int KeyTaps(GameProcess game, int player)
        => game.Events("player_tap").Where(e => e.GetProperty("player").GetInt32() == player).Sum(e => e.GetProperty("keys").GetInt32());

    private static bool Opened(GameProcess game, string screen)
        => game.Events("screen").Any(e => e.GetProperty("name").GetString() == screen);

    private static int Recorded(string record, string kind)
        => File.Exists(record) ? File.ReadAllLines(record).Count(l => l.Contains($"\"e\":\"{kind}\"")) : 0;

    /// <summary>A canvas point (640 x 1136) as a point of the X screen, from the window's own report of where it is.</summary>
    private static (int X, int Y) ToScreen(JsonElement w, float cx, float cy)
        => ((int)Math.Round(w.GetProperty("x").GetInt32() + w.GetProperty("view_x").GetInt32() + cx * w.GetProperty("view_width").GetInt32() / 640f),
            (int)Math.Round(w.GetProperty("y").GetInt32() + w.GetProperty("view_y").GetInt32() + cy * w.GetProperty("view_height").GetInt32() / 1136f));

    private static async Task WaitFor(GameProcess game, Task run, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(!run.IsCompleted, $"the game ended before {what}\n{game.Output}");
            Assert.True(DateTime.UtcNow < deadline, $"{what}: not within 60 s");
            await Task.Delay(50);
        }
    }
}
