using Quibblestar.Tests.Window;
using SkiaSharp;

namespace Quibblestar.Tests.Ads;

/// <summary>
/// The in-window ads in the real window: the interstitial over a fresh result screen, closed by
/// its button once it appears, then the double-reward video watched to the end and its coins
/// paid through the alert.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window: result and ads")]
public class AdsWindowTests
{
    private static bool IsDim(SKColor c) => c.Red < 70 && c.Green < 70 && c.Blue < 110;

    [SkippableFact]
    public async Task The_interstitial_covers_the_result_until_closed_and_the_watched_video_doubles_the_prize()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await Net.RoomService.WithOwn(Play);
    }

    private static void Play(string serverUrl)
    {
        using var game = new GameProcess("ads");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        // Every ad fills, quickly; the interstitial's close comes after 2 s, the video runs 3 s.
        File.WriteAllText(Path.Combine(game.DataDir, "settings.json"),
            "{\"ads\":{\"fillRate\":1,\"loadDelaySeconds\":0.5,\"interstitialCloseDelaySeconds\":2,\"rewardedVideoSeconds\":3}}");
        var lines = new List<string>(GameProcess.Tap(260, GameProcess.PlayX, GameProcess.PlayY));
        lines.AddRange(GameProcess.SpaceTaps(1000, 2350, 6));
        // The result opens at about frame 2340 under the interstitial.
        lines.Add(GameProcess.Shot(2500, "1-interstitial"));
        lines.AddRange(GameProcess.Tap(2620, 544, 230));   // the interstitial's close button
        lines.Add(GameProcess.Shot(2660, "2-result"));
        lines.AddRange(GameProcess.Tap(2680, 320, 828));   // Watch & Double
        lines.Add(GameProcess.Shot(2780, "3-video"));
        lines.AddRange(GameProcess.Tap(2930, 320, 898));   // Collect, once the video has run
        lines.Add(GameProcess.Shot(2970, "4-alert"));
        lines.AddRange(GameProcess.Tap(3000, 320, 708));   // the alert's OK pays
        lines.Add(GameProcess.Quit(3100));
        game.WriteReplay(lines.ToArray());
        game.Run(maxFrames: 3200, timeoutSeconds: 150, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var result = Assert.Single(game.Events("result"));
        Assert.True(result.GetProperty("won").GetBoolean(), "ten taps a second beat the bot of a new player");
        var ads = game.Events("ad").Select(e => e.GetProperty("kind").GetString()).ToList();
        Assert.Equal(new[] { "interstitial", "rewarded" }, ads);
        Assert.True(game.Events("ad").Last().GetProperty("completed").GetBoolean());
        // The stake, the prize, then the doubled prize when the alert goes away.
        Assert.Equal(new[] { -100, 200, 200 }, game.Events("coins").Select(e => e.GetProperty("delta").GetInt32()));
        var coinsFrame = game.Events("coins").Last().GetProperty("frame").GetInt32();
        Assert.True(coinsFrame >= 3000, $"the doubled prize is paid when the alert closes, not at frame {coinsFrame}");

        using (var shot = new Shot(Path.Combine(game.ShotsDir, "1-interstitial.png")))
        {
            Assert.True(IsDim(shot.At(15, 600)), $"the interstitial dims the whole window, not {shot.At(15, 600)}");
            Assert.True(Shot.IsWhitish(shot.At(100, 900)), $"the ad's card, not {shot.At(100, 900)}");
        }
        using (var shot = new Shot(Path.Combine(game.ShotsDir, "2-result.png")))
            Assert.False(IsDim(shot.At(15, 600)), "the interstitial is gone once closed");
        using (var shot = new Shot(Path.Combine(game.ShotsDir, "3-video.png")))
            Assert.True(IsDim(shot.At(15, 600)) && Shot.IsWhitish(shot.At(100, 900)), "the video covers the result screen");
    }
}
