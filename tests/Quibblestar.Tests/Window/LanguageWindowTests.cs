/*
 * Starts the game once per language with preferences written beforehand, has a replay photograph
 * the main menu, and checks the exit code, the screen events and the picture. Samples from each
 * picture gather in one dictionary, which is compared across languages only after the last run.
 */
namespace Quibblestar.Tests.Window;

/// <summary>The main menu in the real window in each language, with a player name in another script.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class LanguageWindowTests
{
    [SkippableFact]
    public void The_main_menu_shows_in_each_language()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        var titles = new Dictionary<string, List<uint>>();
        foreach (var (language, name) in new[] { ("English", "アシャ"), ("Hindi", "Asha"), ("Gujarati", "आशा"), ("Japanese", "આશા") })
        {
            using var game = new GameProcess("language-" + language);
            game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"" + name + "\",\"CurrentLanguage\":\"" + language + "\"}}");
            game.WriteReplay("{\"f\":100,\"e\":\"shot\",\"n\":\"main-menu\"}", "{\"f\":110,\"e\":\"quit\"}");
            game.Run(maxFrames: 600);
            Assert.True(game.ExitCode == 0, game.Output);
            // With privacy accepted and a name saved, the main menu has to be the one screen the
            // run reports; a first screen before it fails here.
            Assert.Equal(new[] { "MainScreen" }, game.Events("screen").Select(e => e.GetProperty("name").GetString()));

            var keep = Path.Combine(Path.GetTempPath(), "qs-language-shots");
            Directory.CreateDirectory(keep);
            var file = Path.Combine(game.ShotsDir, "main-menu.png");
            File.Copy(file, Path.Combine(keep, language + ".png"), true);
            using var s = new Shot(file);
            Assert.True(s.DistinctColours() > 40, language);
            // The Play button's label: its pixels differ from language to language.
            titles[language] = Enumerable.Range(0, 80).SelectMany(i => Enumerable.Range(0, 20).Select(j => (uint)s.At(200 + i * 5, 790 + j * 4))).ToList();
        }
        // Lists compare by reference, so each sample list is joined into a string to compare by
        // content. Two languages with the same label pixels would give 3 here.
        var distinct = titles.Values.Select(v => string.Join(",", v)).Distinct().Count();
        Assert.Equal(4, distinct);
    }
}
