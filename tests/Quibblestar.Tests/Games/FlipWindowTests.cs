using Quibblestar.Tests.Window;
using SkiaSharp;

namespace Quibblestar.Tests.Games;

/// <summary>A bot match of flip the box in the real window, chosen in "All games", played by taps to the result screen.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class FlipWindowTests
{
    /// <summary>"All games" on the main menu and flip the box in its list, in canvas coordinates.</summary>
    public const float GamesX = 466, GamesY = 966, FlipX = 320, FlipY = 568;

    private static bool IsSky(SKColor c) => c.Blue > 200 && c.Blue > c.Red + 40;

    private static bool IsStage(SKColor c) => c.Red > 150 && c.Blue > 80 && c.Green < 110;

    [SkippableFact]
    public async Task A_bot_match_of_flip_the_box_runs_from_All_games_through_the_countdown_to_the_result()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        await Net.RoomService.WithOwn(Play);
    }

    private static void Play(string serverUrl)
    {
        using var game = new GameProcess("flip");
        // One match played already: the bot of the slower pace, so the match lasts for a few throws.
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"TotalPlayed\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        var s = new Script();
        s.Wait("MainScreen").After(40).Tap(GamesX, GamesY);
        s.Wait("GameSelection").After(40).Tap(FlipX, FlipY);
        s.Wait("MainScreen").After(40).Shot("1-menu").Tap(GameProcess.PlayX, GameProcess.PlayY);
        s.Wait("GameplayHUD").After(100).Shot("2-countdown");
        s.WaitFor("countdown_release");
        // A throw every two seconds and a half: three clicks, each looked at in the air, then
        // Space, which does nothing on the result screen should the match end first. The bot of
        // this pace finishes within 17 s of the start, so the match is over by the last throw.
        for (var i = 0; i < 3; i++) s.Tap(320, 700).After(11).Shot($"3-throw-{i}").After(136);
        for (var i = 0; i < 5; i++) s.Space().After(148);
        s.Wait("GameComplete").After(60).Shot("4-result").After(10).Quit();
        game.WriteReplay(s.Lines.ToArray());
        game.Run(maxFrames: 9000, timeoutSeconds: 200, extra: ["--server", serverUrl]);
        Assert.True(game.ExitCode == 0, game.Output);

        var screens = game.Events("screen").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "MainScreen", "GameSelection", "MainScreen", "FaceoffScreen", "GameplayHUD", "GameComplete" }, screens);
        var start = Assert.Single(game.Events("match_start"));
        Assert.Equal(3, start.GetProperty("game").GetInt32());
        Assert.True(start.GetProperty("bot").GetBoolean());
        Assert.Single(game.Events("match_end"));
        Assert.True(game.Events("flip_throw").Count() >= 3, "the taps threw the box");
        Assert.Equal(new[] { -100 }, game.Events("coins").Where(e => e.GetProperty("delta").GetInt32() < 0).Select(e => e.GetProperty("delta").GetInt32()));

        foreach (var shot in new[] { "1-menu", "2-countdown", "3-throw-0", "3-throw-1", "3-throw-2", "4-result" })
        {
            using var shotFile = new Shot(Path.Combine(game.ShotsDir, shot + ".png"));
            Assert.True(shotFile.DistinctColours() > 40, shot);
        }
        using (var countdown = new Shot(Path.Combine(game.ShotsDir, "2-countdown.png")))
        {
            // The help overlay under the hint: its light plate, and the yellow ground of its picture.
            Assert.True(Shot.IsWhitish(countdown.At(515, 1000)), $"the help overlay's plate, not {countdown.At(515, 1000)}");
            int blue = 0, yellow = 0;
            for (var x = 46; x < 216; x += 3)
                for (var y = 926; y < 1010; y += 3)
                {
                    var c = countdown.At(x, y);
                    if (c.Blue > c.Red + 60) blue++;
                    if (c is { Red: > 200, Green: > 160, Blue: < 150 }) yellow++;
                }
            Assert.True(blue > 20 && yellow > 10, $"the help picture's boxes and stage ({blue} blue, {yellow} yellow samples)");
        }
        for (var i = 0; i < 3; i++)
        {
            using var play = new Shot(Path.Combine(game.ShotsDir, $"3-throw-{i}.png"));
            Assert.True(IsSky(play.At(320, 330)), $"throw {i}: the sky over the stage, not {play.At(320, 330)}");
            Assert.True(IsStage(play.At(200, 900)), $"throw {i}: the stage's skirt, not {play.At(200, 900)}");
            // The counts in the top corners: dark text on the sky.
            var dark = 0;
            for (var x = 40; x < 140; x += 3)
                for (var y = 40; y < 150; y += 3)
                    if (play.At(x, y) is { Red: < 90, Green: < 90, Blue: < 110 }) dark++;
            Assert.True(dark > 15, $"throw {i}: the local count in the top left ({dark} dark samples)");
        }
    }

    /// <summary>A replay built step by step, its waits holding it until the game writes the trace event named.</summary>
    private sealed class Script
    {
        private int _cursor = 1;
        public List<string> Lines { get; } = new();

        public Script After(int frames)
        {
            _cursor += frames;
            return this;
        }

        public Script Wait(string screen) => WaitFor("screen", screen);

        public Script WaitFor(string trace, string? name = null)
        {
            Lines.Add(name == null
                ? $"{{\"f\":{_cursor},\"e\":\"wait\",\"trace\":\"{trace}\"}}"
                : $"{{\"f\":{_cursor},\"e\":\"wait\",\"trace\":\"{trace}\",\"n\":\"{name}\"}}");
            return this;
        }

        public Script Tap(float x, float y)
        {
            Lines.AddRange(GameProcess.Tap(_cursor, x, y));
            return After(3);
        }

        public Script Space()
        {
            Lines.AddRange(GameProcess.SpaceTaps(_cursor, _cursor + 1, 2));
            return After(2);
        }

        public Script Shot(string name)
        {
            Lines.Add(GameProcess.Shot(_cursor, name));
            return After(1);
        }

        public Script Quit()
        {
            Lines.Add(GameProcess.Quit(_cursor));
            return this;
        }
    }
}
