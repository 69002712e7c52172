/*
 * Boots real scenes in a TestGame over the shipped resources and compares the texts on screen with
 * the Hindi table, read straight from its XML. The language comes from a stored preference in two
 * tests and from a substituted SystemLanguage.Source in the refusal test, where nothing is stored
 * yet. Either one has to be set before LoadScene, and the frames stepped afterwards let the scene
 * show its texts.
 */
using System.Xml.Linq;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Services;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Localisation;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// SystemLanguage.Source is static and shared.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LoadingLanguageTests
{
    private static readonly string Root = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    /// <summary>
    /// Single throws when the id is absent or appears twice, so a broken table fails the test
    /// instead of giving a wrong expectation.
    /// </summary>
    private static string Hindi(string id)
        => XDocument.Load(Path.Combine(Root, "Locales", "strings-HI.xml")).Descendants("string").Single(e => (string)e.Attribute("name")! == id).Value;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loading_screen_and_the_privacy_terms_before_the_managers_show_in_the_stored_language_from_the_first_frame(bool accepted)
    {
        using var game = new TestGame(resourceRoot: Root);
        game.Preferences.SetString(LocaleManager.PreferenceKey, "Hindi");
        game.Preferences.SetInt("PrivacyAccepted", accepted ? 1 : 0);
        game.World.Scenes.LoadScene("Loading");
        // A single step, so a text that turned Hindi only a frame later would fail.
        game.Step();

        string At(string path) => game.World.Find(path)!.GetComponent<Text>()!.text;
        Assert.Equal((Hindi("loading"), Hindi("app_tagline")), (At("LoadingCanvas/Loading/Hint"), At("LoadingCanvas/Loading/Tagline")));
        Assert.Equal("NotoSansDevanagari", game.World.Find("LoadingCanvas/Loading/Hint")!.GetComponent<Text>()!.font);
        if (!accepted)
        {
            // The terms come before the other managers are switched on.
            Assert.Null(game.World.Find("GlobalObjects"));
            Assert.Equal(Hindi("before_we_play"), At("LoadingCanvas/PrivacyScreen/MainPanel/Header/Title"));
        }
        // One manager of the language, kept across the change of scene.
        for (var i = 0; i < 300 && accepted && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        // When the terms are not accepted the loop above runs zero times, so these checks look at
        // the loading scene itself; when accepted, it steps until LoadingCanvas is gone, for at
        // most 300 frames.
        Assert.True(game.World.Find("Localisation")!.Persistent);
        Assert.Single(game.World.FindObjectsOfType<LocaleManager>());
    }

    /// <summary>
    /// A first start that refuses the terms leaves nothing in the data folder, not even the
    /// language it found for the terms; the next start finds the language afresh, and only its
    /// acceptance writes the preferences.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refusing_the_terms_writes_no_preferences_and_the_next_start_finds_the_language_afresh(bool backKey)
    {
        var folder = Directory.CreateTempSubdirectory("qs-refuse-").FullName;
        var path = Path.Combine(folder, "prefs.json");
        try
        {
            // Starts with no stored language, checks the one found, and returns the terms screen
            // for the caller to answer.
            PrivacyScreen FirstStart(TestGame game, string systemLanguage, string expected)
            {
                SystemLanguage.Source = () => systemLanguage;
                game.World.Scenes.LoadScene("Loading");
                game.Step(3);
                Assert.Equal(expected, game.World.FindObjectOfType<LocaleManager>()!.currentLocale!.languageName);
                return game.World.Find("LoadingCanvas/PrivacyScreen")!.GetComponent<PrivacyScreen>()!;
            }

            using (var game = new TestGame(resourceRoot: Root, preferences: new Preferences(path, new MemoryLog())))
            {
                var privacy = FirstStart(game, "hi", "Hindi");
                if (backKey) game.World.Input.KeyDown(Key.Escape);
                else privacy.OnNoPressed();
                game.Step();
                Assert.True(game.App.QuitRequested);
                // Quitting is run through as well, so a save made at that point would show in the
                // folder check below.
                game.World.ApplicationQuit();
            }
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder));

            using (var game = new TestGame(resourceRoot: Root, preferences: new Preferences(path, new MemoryLog())))
            {
                // Gujarati differs from the first start's Hindi, so a language kept from the
                // refused start would fail inside FirstStart.
                FirstStart(game, "gu", "Gujarati").OnOkPressed();
                game.Step();
            }
            // A new Preferences on the same path shows what reached the disk, not what the game
            // held in memory.
            var stored = new Preferences(path, new MemoryLog());
            Assert.Equal((1, "Gujarati"), (stored.GetInt("PrivacyAccepted"), stored.GetString(LocaleManager.PreferenceKey)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_sound_check_started_on_its_own_shows_in_the_stored_language()
    {
        using var game = new TestGame(resourceRoot: Root);
        game.Preferences.SetString(LocaleManager.PreferenceKey, "Hindi");
        // Loading is skipped, so this scene has to apply the stored language without it.
        game.World.Scenes.LoadScene("SoundCheck");
        game.Step();
        Assert.Equal(Hindi("sound_check"), game.World.Find("Canvas/Panel/Header/Title")!.GetComponent<Text>()!.text);
    }
}
