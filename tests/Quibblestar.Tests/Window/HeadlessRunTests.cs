namespace Quibblestar.Tests.Window;

/// <summary>The same game run with --headless: no window, the same frames and the same trace.</summary>
[Collection("Window")]
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_accepts_privacy_and_reaches_the_first_screen()
    {
        using var game = new GameProcess("headless");
        game.WriteReplay(
            "{\"f\":20,\"e\":\"down\",\"x\":320,\"y\":838}", "{\"f\":22,\"e\":\"up\",\"x\":320,\"y\":838}",
            "{\"f\":30,\"e\":\"shot\",\"n\":\"ignored\"}",
            "{\"f\":150,\"e\":\"quit\"}");
        game.Run(maxFrames: 400, headless: true, extra: new[] { "--fast" });
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Equal(new[] { "PrivacyScreen", "InitScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(150, game.Events("quit").Single().GetProperty("frame").GetInt32());
        Assert.Contains("\"PrivacyAccepted\": 1", game.Prefs);
        Assert.Contains("nothing is drawn without a window", game.Log);
        Assert.Empty(Directory.GetFiles(game.ShotsDir));
    }

    [Fact]
    public void A_bad_option_or_replay_is_refused_with_a_clear_message()
    {
        using (var game = new GameProcess("bad-option"))
        {
            game.Run(maxFrames: 10, headless: true, extra: new[] { "--frames" });
            Assert.Equal(2, game.ExitCode);
            Assert.Contains("--frames needs a value", game.Output);
        }
        using (var game = new GameProcess("bad-replay"))
        {
            game.WriteReplay("{\"f\":1,\"e\":\"fly\"}");
            game.Run(maxFrames: 10, headless: true);
            Assert.Equal(1, game.ExitCode);
            Assert.Contains("replay.jsonl:1", game.Output);
        }
    }
}
