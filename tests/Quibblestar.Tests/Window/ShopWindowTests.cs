/*
 * Plays one purchase in the real window for each language and currency pair, from the main menu
 * through the shop and the store's dialog to the alert. Preferences, settings and the replay are
 * all written before the run; the trace events and screenshots are read only after it has exited.
 * The steps sit at fixed frames, so each tap relies on the previous screen being ready by then.
 */
namespace Quibblestar.Tests.Window;

/// <summary>The shop and the store's purchase dialog in the real window, in English and in Japanese: a coin pack bought and paid.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class ShopWindowTests
{
    [SkippableTheory]
    [InlineData("English", "USD")]
    [InlineData("Japanese", "JPY")]
    public void A_coin_pack_is_bought_through_the_dialog_and_paid_when_its_alert_goes(string language, string currency)
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("shop-" + language);
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\",\"CurrentLanguage\":\"" + language + "\"}}");
        File.WriteAllText(Path.Combine(game.DataDir, "settings.json"),
            "{\"store\":{\"initDelaySeconds\":0,\"currency\":\"" + currency + "\"},\"ads\":{\"fillRate\":1,\"loadDelaySeconds\":0.5}}");
        // Each screenshot falls 60 to 80 frames after the tap that opens its screen and before the
        // next tap, so "1-shop" at 200 sits between the taps at 120 and 220.
        var lines = new List<string>(GameProcess.Tap(120, 174, 1046)); // the main menu's shop button
        lines.Add(GameProcess.Shot(200, "1-shop"));
        lines.AddRange(GameProcess.Tap(220, 508, 366));                // the first coin pack's buy button
        lines.Add(GameProcess.Shot(280, "2-dialog"));
        lines.AddRange(GameProcess.Tap(300, 438, 814));                // the dialog's Buy
        lines.Add(GameProcess.Shot(360, "3-alert"));
        lines.AddRange(GameProcess.Tap(380, 320, 708));                // the alert's OK pays
        lines.Add(GameProcess.Shot(440, "4-paid"));
        lines.Add(GameProcess.Quit(450));
        game.WriteReplay(lines.ToArray());
        game.Run(maxFrames: 600);
        Assert.True(game.ExitCode == 0, game.Output);
        // The purchase dialog adds no entry here, so only its screenshot shows that it opened.
        Assert.Equal(new[] { "MainScreen", "ShopScreen", "AlertScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("delivered", Assert.Single(game.Events("purchase")).GetProperty("result").GetString());
        Assert.Equal(1000, Assert.Single(game.Events("coins")).GetProperty("delta").GetInt32());
        // Frame 380 is the press on OK; coins paid while the alert still stood, say at 360, would
        // fail.
        Assert.True(Assert.Single(game.Events("coins")).GetProperty("frame").GetInt32() >= 380, "the coins are paid when the alert goes");

        var keep = Path.Combine(Path.GetTempPath(), "qs-shop-shots");
        Directory.CreateDirectory(keep);
        foreach (var name in new[] { "1-shop", "2-dialog", "3-alert", "4-paid" })
        {
            var file = Path.Combine(game.ShotsDir, name + ".png");
            // Copied before the colour check, so a picture that fails it is still kept; the
            // language prefix stops the two cases overwriting each other.
            File.Copy(file, Path.Combine(keep, language + "-" + name + ".png"), true);
            using var shot = new Shot(file);
            Assert.True(shot.DistinctColours() > 40, name);
        }
    }
}
