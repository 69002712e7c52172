using System.Text.Json;

namespace Quibblestar.Tests.Window;

/// <summary>The real game in a real window (under Xvfb in CI), driven by replays.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class StartUpWindowTests
{
    // Canvas positions of the privacy screen's buttons (640 x 1136, top left).
    private const string Accept = "\"x\":320,\"y\":838";
    /// <summary>
    /// A fragment of JSON spliced into both the press and the release, so the two land on the same
    /// point.
    /// </summary>
    private const string Refuse = "\"x\":320,\"y\":920";

    [SkippableFact]
    public void A_first_start_asks_for_privacy_then_loads_and_makes_the_first_screen_decision()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("first-start");
        game.WriteReplay(
            "{\"f\":40,\"e\":\"shot\",\"n\":\"1-privacy\"}",
            $"{{\"f\":45,\"e\":\"down\",{Accept}}}",
            $"{{\"f\":47,\"e\":\"up\",{Accept}}}",
            "{\"f\":50,\"e\":\"shot\",\"n\":\"2-loading\"}",
            "{\"f\":200,\"e\":\"shot\",\"n\":\"3-first-screen-decision\"}",
            "{\"f\":210,\"e\":\"quit\"}");
        game.Run(maxFrames: 600);
        Assert.True(game.ExitCode == 0, game.Output);

        var scenes = game.Events("scene").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "Loading", "Main" }, scenes);
        // The main scene starts loading on the frame the press on Accept is let go, and is in
        // as soon as its resources are read: reading takes a few milliseconds of every frame,
        // so how many frames it spans depends on the machine, and the trace says.
        AssertLoadedAtOnce(game, startedBy: 47);

        // With no name stored, the first-screen decision opens the first screen.
        Assert.Equal(new[] { "PrivacyScreen", "InitScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        Assert.DoesNotContain("missing screen", game.Log);
        Assert.Contains("\"PrivacyAccepted\": 1", game.Prefs);
        Assert.Contains(game.Events("quit"), _ => true);

        using (var privacy = new Shot(Path.Combine(game.ShotsDir, "1-privacy.png")))
        {
            Assert.Equal(450, privacy.Width);
            Assert.InRange(privacy.Height, 798, 800); // letterboxed to the canvas's 640:1136
            Assert.True(Shot.IsWhitish(privacy.At(320, 500)), "the privacy card is drawn in the middle");
            var accept = privacy.At(320, 838);
            Assert.True(accept.Green > accept.Red && accept.Green > accept.Blue, $"the accept button is green, not {accept}");
            Assert.True(privacy.DistinctColours() > 40);
        }
        using (var loading = new Shot(Path.Combine(game.ShotsDir, "2-loading.png")))
            Assert.True(loading.DistinctColours() > 40);
        using (var after = new Shot(Path.Combine(game.ShotsDir, "3-first-screen-decision.png")))
            Assert.True(after.DistinctColours() > 40, "the first screen is drawn");
    }

    [SkippableTheory]
    [InlineData("refuse")]
    [InlineData("escape")]
    public void Refusing_privacy_quits_without_storing_anything(string how)
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("refuse-" + how);
        game.WriteReplay(how == "refuse"
            ? new[] { $"{{\"f\":40,\"e\":\"down\",{Refuse}}}", $"{{\"f\":42,\"e\":\"up\",{Refuse}}}" }
            : new[] { "{\"f\":40,\"e\":\"key\",\"k\":\"Escape\"}", "{\"f\":42,\"e\":\"keyup\",\"k\":\"Escape\"}" });
        game.Run(maxFrames: 600);
        Assert.True(game.ExitCode == 0, game.Output);
        var quit = Assert.Single(game.Events("quit"));
        Assert.InRange(quit.GetProperty("frame").GetInt32(), 40, 80);
        Assert.DoesNotContain(game.Events("scene"), e => e.GetProperty("name").GetString() == "Main");
        // Nothing at all: not the acceptance, nor the language found for the terms.
        Assert.Null(game.Prefs);
    }

    [SkippableFact]
    public void A_later_start_skips_privacy_and_loads_at_once()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("later-start");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"TotalCoins\":777},\"strings\":{\"PlayerName\":\"Asha\"}}");
        game.WriteReplay("{\"f\":3,\"e\":\"shot\",\"n\":\"1-loading\"}", "{\"f\":150,\"e\":\"quit\"}");
        game.Run(maxFrames: 600);
        Assert.True(game.ExitCode == 0, game.Output);
        AssertLoadedAtOnce(game, startedBy: 1);
        Assert.Equal(new[] { "MainScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        Assert.Contains("\"TotalCoins\": 777", game.Prefs);
        using var shot = new Shot(Path.Combine(game.ShotsDir, "1-loading.png"));
        Assert.True(shot.DistinctColours() > 40);
    }

    /// <summary>
    /// The main scene began loading by frame <paramref name="startedBy"/> and was made the frame
    /// after its last resource was read: no wait of its own beside the reading.
    /// </summary>
    private static void AssertLoadedAtOnce(GameProcess game, int startedBy)
    {
        var load = Assert.Single(game.Events("scene_load"), e => e.GetProperty("name").GetString() == "Main");
        var main = Assert.Single(game.Events("scene"), e => e.GetProperty("name").GetString() == "Main");
        var began = load.GetProperty("frame").GetInt32();
        Assert.InRange(began, startedBy - 2, startedBy);
        var reading = main.GetProperty("reading_frames").GetInt32();
        Assert.InRange(reading, 1, int.MaxValue);
        Assert.Equal(began + reading, main.GetProperty("frame").GetInt32());
    }
}
