/*
 * Plays a new player's first start through one scripted replay, then starts the game again on the
 * same profile. The first run's evidence is read back in three forms: trace events for the screens
 * and the centred game, the saved prefs for name and avatar, and screenshots for the look. The
 * second run depends on the first having saved its prefs, so the two can't be swapped or split.
 */
namespace Quibblestar.Tests.Window;

/// <summary>The first screen and the main menu in the real window, as a new player meets them.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class MenusWindowTests
{
    [SkippableFact]
    public void A_new_player_names_themselves_picks_an_avatar_reaches_the_menu_and_drags_the_carousel()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        using var game = new GameProcess("menus");
        // Steps sit at fixed frame numbers, with no waits on trace events, so a slower transition
        // needs later frames here. The carousel drag goes 240 to the left (440 to 200); shot 4 is
        // taken at frame 318, before the release at 320, and shot 5 has 80 frames to settle.
        game.WriteReplay(
            "{\"f\":45,\"e\":\"down\",\"x\":320,\"y\":838}", "{\"f\":47,\"e\":\"up\",\"x\":320,\"y\":838}",  // accept privacy
            "{\"f\":130,\"e\":\"shot\",\"n\":\"1-first-screen\"}",
            "{\"f\":140,\"e\":\"down\",\"x\":320,\"y\":683}", "{\"f\":142,\"e\":\"up\",\"x\":320,\"y\":683}",  // the name field
            "{\"f\":150,\"e\":\"text\",\"t\":\"Asha\"}",
            "{\"f\":160,\"e\":\"down\",\"x\":320,\"y\":398}", "{\"f\":163,\"e\":\"move\",\"x\":220,\"y\":398}",
            "{\"f\":166,\"e\":\"move\",\"x\":110,\"y\":398}", "{\"f\":168,\"e\":\"up\",\"x\":110,\"y\":398}",  // one avatar on
            "{\"f\":220,\"e\":\"shot\",\"n\":\"2-name-and-avatar\"}",
            "{\"f\":230,\"e\":\"down\",\"x\":320,\"y\":833}", "{\"f\":232,\"e\":\"up\",\"x\":320,\"y\":833}",  // Start
            "{\"f\":300,\"e\":\"shot\",\"n\":\"3-main-menu\"}",
            "{\"f\":310,\"e\":\"down\",\"x\":440,\"y\":468}", "{\"f\":313,\"e\":\"move\",\"x\":330,\"y\":468}",
            "{\"f\":316,\"e\":\"move\",\"x\":200,\"y\":468}",
            "{\"f\":318,\"e\":\"shot\",\"n\":\"4-carousel-dragged\"}",
            "{\"f\":320,\"e\":\"up\",\"x\":200,\"y\":468}",
            "{\"f\":400,\"e\":\"shot\",\"n\":\"5-carousel-settled\"}",
            "{\"f\":410,\"e\":\"quit\"}");
        game.Run(maxFrames: 900);
        Assert.True(game.ExitCode == 0, game.Output);

        var screens = game.Events("screen").Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(new[] { "PrivacyScreen", "InitScreen", "MainScreen" }, screens);
        // Matched as raw text, so the space after the colon counts.
        Assert.Contains("\"PlayerName\": \"Asha\"", game.Prefs);
        Assert.Contains("\"AvatarId\": 1", game.Prefs);
        var current = game.Events("current_game").Select(e => e.GetProperty("id").GetInt32()).ToList();
        // Only the last event counts; with none at all the value is 0 and the assertion fails.
        Assert.Equal(2, current.LastOrDefault()); // the drag brought the second game to the centre

        foreach (var shot in new[] { "1-first-screen", "2-name-and-avatar", "3-main-menu", "4-carousel-dragged", "5-carousel-settled" })
        {
            using var s = new Shot(Path.Combine(game.ShotsDir, shot + ".png"));
            // Catches a blank or nearly plain picture, not a wrong one.
            Assert.True(s.DistinctColours() > 40, shot);
        }
        using (var menu = new Shot(Path.Combine(game.ShotsDir, "3-main-menu.png")))
        {
            Assert.True(Shot.IsWhitish(menu.At(172, 600)), "the centred game card");
            var play = menu.At(430, 798);
            Assert.True(play.Green > play.Red && play.Green > play.Blue, $"the green Play button, not {play}");
        }

        // A restart goes straight to the main menu.
        File.Delete(game.TraceFile);
        game.WriteReplay("{\"f\":100,\"e\":\"shot\",\"n\":\"6-restart\"}", "{\"f\":110,\"e\":\"quit\"}");
        game.Run(maxFrames: 600);
        Assert.True(game.ExitCode == 0, game.Output);
        // The old trace was deleted before this run, so the first run's three screens can't appear
        // in the list.
        Assert.Equal(new[] { "MainScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));
    }
}
