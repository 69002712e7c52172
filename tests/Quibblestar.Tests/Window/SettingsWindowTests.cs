namespace Quibblestar.Tests.Window;

/// <summary>The settings in the real window: a change of language, then a reset that asks first and starts over.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class SettingsWindowTests
{
    // Canvas points (640 x 1136, from the top left) of the buttons pressed.
    private const float SettingsX = 572, SettingsY = 77;
    private const float HindiX = 246, LanguagesY = 590;
    private const float ResetX = 320, ResetY = 808;
    private const float ConfirmX = 194, ConfirmY = 762;

    [SkippableFact]
    public void The_settings_change_the_language_and_a_confirmed_reset_brings_back_the_privacy_terms()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        // The reset wipes the data folder, so the trace and the replay are kept beside it.
        var side = Directory.CreateTempSubdirectory("qs-win-settings-").FullName;
        try
        {
            using var game = new GameProcess("settings")
            {
                TraceFile = Path.Combine(side, "trace.jsonl"),
                ReplayFile = Path.Combine(side, "replay.jsonl"),
            };
            game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1,\"TotalCoins\":7777},\"strings\":{\"PlayerName\":\"Asha\"}}");
            File.WriteAllText(Path.Combine(game.DataDir, "old-match.jsonl"), "{}");
            game.WriteReplay(new[]
            {
                GameProcess.Tap(100, SettingsX, SettingsY), new[] { GameProcess.Shot(170, "1-settings") },
                GameProcess.Tap(180, HindiX, LanguagesY), new[] { GameProcess.Shot(240, "2-settings-hindi") },
                GameProcess.Tap(250, ResetX, ResetY), new[] { GameProcess.Shot(310, "3-reset-question") },
                GameProcess.Tap(320, ConfirmX, ConfirmY), new[] { GameProcess.Shot(420, "4-privacy-again"), GameProcess.Quit(430) },
            }.SelectMany(l => l).ToArray());
            game.Run(maxFrames: 900);
            Assert.True(game.ExitCode == 0, game.Output);

            var screens = game.Events("screen").Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(new[] { "MainScreen", "SettingsScreen", "ResetQuestion", "PrivacyScreen" }, screens);
            Assert.Single(game.Events("reset"));
            Assert.False(File.Exists(Path.Combine(game.DataDir, "old-match.jsonl")));
            Assert.DoesNotContain("Asha", game.Prefs ?? "");
            Assert.DoesNotContain("7777", game.Prefs ?? "");
            Assert.True(File.Exists(Path.Combine(game.DataDir, "logs", "quibblestar.log")), "the log stays");

            foreach (var shot in new[] { "1-settings", "2-settings-hindi", "3-reset-question", "4-privacy-again" })
            {
                using var s = new Shot(Path.Combine(game.ShotsDir, shot + ".png"));
                Assert.True(s.DistinctColours() > 40, shot);
            }
            // The panel's white body behind the switches, and the red reset button.
            using (var settings = new Shot(Path.Combine(game.ShotsDir, "1-settings.png")))
            {
                Assert.True(Shot.IsWhitish(settings.At(320, 520)), $"the settings panel, not {settings.At(320, 520)}");
                var reset = settings.At(180, ResetY - 8); // left of its label
                Assert.True(reset.Red > reset.Green + 60 && reset.Red > reset.Blue + 60, $"the red reset button, not {reset}");
            }
            // The Hindi texts draw other pixels than the English ones in the header.
            using (var en = new Shot(Path.Combine(game.ShotsDir, "1-settings.png")))
            using (var hi = new Shot(Path.Combine(game.ShotsDir, "2-settings-hindi.png")))
            {
                var differ = Enumerable.Range(0, 60).Count(i => en.At(200 + i * 4, 101) != hi.At(200 + i * 4, 101));
                Assert.True(differ > 5, "the title changed language");
            }

            // The next start asks for the terms again, as a first start does.
            File.Delete(game.TraceFile);
            game.WriteReplay(GameProcess.Shot(100, "5-restart"), GameProcess.Quit(110));
            game.Run(maxFrames: 600);
            Assert.True(game.ExitCode == 0, game.Output);
            Assert.Equal(new[] { "PrivacyScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        }
        finally
        {
            try { Directory.Delete(side, true); } catch (IOException) { }
        }
    }
}
