/*
 * Drives the game with no window through GameProcess and judges each run by what it leaves behind:
 * exit code, output, trace events, prefs and log. Three tests script the input, or a broken form
 * of it, before calling Run, which blocks until the game exits, so their assertions read a
 * finished run. The signal test needs the game alive, so it runs it on another task and polls the
 * trace. No test checks for a display, and the shared collection keeps them from running in
 * parallel with the other window tests.
 */
namespace Quibblestar.Tests.Window;

/// <summary>The same game run with --headless: no window, the same frames and the same trace.</summary>
[Collection("Window")]
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_accepts_privacy_and_reaches_the_first_screen()
    {
        using var game = new GameProcess("headless");
        // No prefs are written first, so the run starts at the privacy terms. The script must be
        // on disk before Run, which passes --replay only if the file exists.
        game.WriteReplay(
            "{\"f\":20,\"e\":\"down\",\"x\":320,\"y\":838}", "{\"f\":22,\"e\":\"up\",\"x\":320,\"y\":838}",
            "{\"f\":30,\"e\":\"shot\",\"n\":\"ignored\"}",
            "{\"f\":150,\"e\":\"quit\"}");
        game.Run(maxFrames: 400, headless: true, extra: new[] { "--fast" });
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Equal(new[] { "PrivacyScreen", "InitScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        // The replay ended the run, not the limit of 400 frames.
        Assert.Equal(150, game.Events("quit").Single().GetProperty("frame").GetInt32());
        Assert.Contains("\"PrivacyAccepted\": 1", game.Prefs);
        Assert.Contains("nothing is drawn without a window", game.Log);
        // The constructor empties this folder, so a file here could only come from this run's shot
        // request.
        Assert.Empty(Directory.GetFiles(game.ShotsDir));
    }

    [Fact]
    public void A_bad_option_or_replay_is_refused_with_a_clear_message()
    {
        using (var game = new GameProcess("bad-option"))
        {
            // Run appends the extra arguments last, so this second --frames has nothing after it,
            // although the earlier one carries 10.
            game.Run(maxFrames: 10, headless: true, extra: new[] { "--frames" });
            Assert.Equal(2, game.ExitCode);
            Assert.Contains("--frames needs a value", game.Output);
        }
        using (var game = new GameProcess("bad-replay"))
        {
            game.WriteReplay("{\"f\":1,\"e\":\"fly\"}");
            game.Run(maxFrames: 10, headless: true);
            Assert.Equal(1, game.ExitCode);
            // The bad line is the first, hence the 1 after the file name.
            Assert.Contains("replay.jsonl:1", game.Output);
        }
    }

    /// <summary>The real menus, unchanged, under a replayed gamepad: the d-pad turns the carousel, B asks to quit, A answers the question with its default.</summary>
    [Fact]
    public void A_replayed_gamepad_drives_the_menus_as_the_keys_do()
    {
        using var game = new GameProcess("pad-menus");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        game.WriteReplay(
            "{\"f\":1,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"MainScreen\"}",
            "{\"f\":60,\"e\":\"pad\",\"p\":1,\"n\":\"Test Pad\"}",
            "{\"f\":61,\"e\":\"button\",\"p\":1,\"b\":\"DPadRight\"}",
            "{\"f\":63,\"e\":\"buttonup\",\"p\":1,\"b\":\"DPadRight\"}",
            "{\"f\":64,\"e\":\"wait\",\"trace\":\"current_game\",\"id\":2}",
            "{\"f\":100,\"e\":\"button\",\"p\":1,\"b\":\"B\"}",
            "{\"f\":102,\"e\":\"buttonup\",\"p\":1,\"b\":\"B\"}",
            "{\"f\":103,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"QuitQuestion\"}",
            "{\"f\":160,\"e\":\"button\",\"p\":1,\"b\":\"A\"}",
            "{\"f\":162,\"e\":\"buttonup\",\"p\":1,\"b\":\"A\"}",
            "{\"f\":240,\"e\":\"button\",\"p\":1,\"b\":\"B\"}",
            "{\"f\":242,\"e\":\"buttonup\",\"p\":1,\"b\":\"B\"}",
            "{\"f\":243,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"QuitQuestion\"}",
            "{\"f\":250,\"e\":\"quit\"}");
        game.Run(maxFrames: 3000, headless: true, extra: new[] { "--fast" });
        Assert.True(game.ExitCode == 0, game.Output);
        var pad = game.Events("pad_connected").Single();
        Assert.Equal(("Test Pad", 1), (pad.GetProperty("name").GetString(), pad.GetProperty("player").GetInt32()));
        // A pressed the question's default, Stay, as Enter does: the question went, and B asked it
        // again (it is asked only while it does not show).
        Assert.Equal(new[] { "MainScreen", "QuitQuestion", "QuitQuestion" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        // The script waits on trace events, so the quit frame is bounded rather than exact: below
        // 3000 means the run ended before its frame limit.
        Assert.InRange(game.Events("quit").Single().GetProperty("frame").GetInt32(), 1, 2999);
        // Four button presses are replayed, yet Single demands exactly one tap, from player 1 on
        // one pad.
        var tap = game.Events("player_tap").Single();
        Assert.Equal((1, 1), (tap.GetProperty("player").GetInt32(), tap.GetProperty("pads").GetInt32()));
    }

    [Fact]
    public async Task A_terminate_signal_quits_the_game_as_closing_its_window_does()
    {
        using var game = new GameProcess("sigterm");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var run = Task.Run(() => game.Run(maxFrames: 100_000, headless: true, timeoutSeconds: 60));
        // Shorter than Run's 60 seconds, so a stalled start fails here before Run kills the game.
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (!game.Events("screen").Any(e => e.GetProperty("name").GetString() == "MainScreen"))
        {
            Assert.True(DateTime.UtcNow < deadline && !run.IsCompleted, "the game reached its main menu");
            await Task.Delay(100);
        }
        // Pid is set by now, since a traced screen means the process has started. This waits for
        // the kill command only; awaiting the run then waits for the game and fills ExitCode and
        // Output.
        using (var kill = System.Diagnostics.Process.Start("kill", new[] { "-TERM", game.Pid!.Value.ToString() })) await kill.WaitForExitAsync();
        await run;
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Single(game.Events("quit"));
    }
}
