/*
 * Presses the language buttons of InitScreen in a menu game and checks that MainScreen, already
 * open, changes along with it. The test reads wording and font from the two screens, then the
 * stored preference, and picks a second language to show that a choice can be replaced.
 */
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.UI;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Localisation;

[Collection(GameStaticsCollection.Name)]
public sealed class LanguagePickerTests
{
    [Fact]
    public void Picking_a_language_on_the_first_screen_changes_every_open_screen_at_once_and_is_kept()
    {
        // No room service is needed: the menus come up without one.
        using var g = new MenuGame("http://127.0.0.1:9");
        Assert.Equal("English", LocaleManager.Instance.currentLocale!.languageName);
        Assert.Equal("PLAY", g.TextAt("MainScreen/PlayButton/Label"));
        StackManager.Instance.SpawanUIScreen("InitScreen", true, true, false);
        g.Game.Seconds(0.5);
        Assert.Equal("हिन्दी", g.TextAt("InitScreen/Languages/Hindi/Label"));

        g.Find<Button>("InitScreen/Languages/Hindi").Press();

        // No game step runs between the press and these reads, so the change has to reach both
        // screens within the press itself.
        Assert.Equal(("खेलें", "NotoSansDevanagari"), (g.TextAt("MainScreen/PlayButton/Label"), g.Find<Text>("MainScreen/PlayButton/Label").font));
        Assert.Equal("शुरू करें", g.TextAt("InitScreen/StartButton/Label"));
        Assert.Equal("भाषा", g.TextAt("InitScreen/LanguageLabel"));
        Assert.Equal("Hindi", g.Game.Preferences.GetString(LocaleManager.PreferenceKey));

        g.Find<Button>("InitScreen/Languages/Japanese").Press();
        Assert.Equal("スタート", g.TextAt("InitScreen/StartButton/Label"));
        Assert.Equal("NotoSansJP", g.Find<Text>("MainScreen/PlayButton/Label").font);
    }
}
