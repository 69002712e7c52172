/*
 * Checks the components and Text extensions that keep a label in step with the language:
 * LocaleText, LocaleText_NextLines, LocaleTextFont and the set...WithID and setComposedText calls.
 * Each test starts the manager on a LocaleFixture, makes labels with MakeText, changes the
 * language and reads the label's wording, sizes or font. Shown labels are read straight after the
 * change, whereas a label that was hidden gets a game step after it is shown again.
 */
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Localisation;

[Collection(GameStaticsCollection.Name)]
public sealed class LocaleTextTests
{
    /// <summary>
    /// LocaleText goes on last, because it looks at the wording as soon as it is added and must
    /// find the text and sizes in place. With follow set to false the label has no such component,
    /// which suits tests that set the text by id or add another component.
    /// </summary>
    private static Text MakeText(LocaleFixture f, string shown, int min = 12, int max = 40, bool follow = true)
    {
        var go = f.Game.World.CreateObject("Label");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        text.text = shown;
        text.resizeTextMinSize = min;
        text.resizeTextMaxSize = max;
        if (follow) go.AddComponent<LocaleText>();
        return text;
    }

    [Fact]
    public void An_authored_wording_finds_its_id_and_follows_every_change_while_other_texts_stay()
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var play = MakeText(f, "play");
        var name = MakeText(f, "アシャ");
        var blank = MakeText(f, "nothing");
        var deep = MakeText(f, "Found below the root");

        // The label was made with "play" and the table holds "PLAY": the match ignores case, and
        // the table's own spelling replaces the authored one. A wording found in no table has an
        // empty id and is left alone in later changes.
        Assert.Equal(("PLAY", "play"), (play.text, play.GetTextID()));
        Assert.Equal("", name.GetTextID());

        m.ChangeLocale("Japanese");
        // Japanese lacks "deep": the English text shows rather than a blank.
        Assert.Equal(("プレイ", "アシャ", "Found below the root"), (play.text, name.text, deep.text));

        // Japanese lacks "nothing" too: its English text is "@", which shows nothing.
        blank.setTextWithID("nothing");
        Assert.Equal("", blank.text);
        // An id no table holds keeps what the text shows.
        deep.setTextWithID("missing everywhere");
        Assert.Equal("Found below the root", deep.text);
        m.ChangeLocale("English");
        Assert.Equal("PLAY", play.text);
    }

    [Fact]
    public void A_hidden_text_catches_up_when_shown_and_a_text_the_game_overwrote_is_left_alone()
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var hidden = MakeText(f, "PLAY");
        var overwritten = MakeText(f, "PLAY");
        hidden.GameObject.SetActive(false);
        // This replaces the wording LocaleText put up, so the label now shows the game's own text,
        // and a change of language must not write over it.
        overwritten.text = "Asha";

        m.ChangeLocale("Hindi");
        // A hidden label keeps its old wording during the change and catches up after it is shown
        // and the game has stepped.
        Assert.Equal("PLAY", hidden.text);
        hidden.GameObject.SetActive(true);
        f.Game.Step();

        Assert.Equal(("खेलें", "Asha"), (hidden.text, overwritten.text));
    }

    [Fact]
    public void A_formatted_text_set_by_the_game_keeps_its_value_across_languages()
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var label = MakeText(f, "", follow: false);

        // The label has no LocaleText from MakeText; setting a text by id is enough to make it
        // follow. The value "3" is kept and put into the new language's pattern, which in Hindi
        // holds {n} once, not twice.
        label.setFormattedTextWithID("level", new TextFormation("{n}", "3"));
        Assert.Equal("Level 3, then 3 again", label.text);
        m.ChangeLocale("Hindi");
        Assert.Equal("लेवल 3", label.text);

        label.setTextWithID("play");
        m.ChangeLocale("English");
        Assert.Equal("PLAY", label.text);
        // An unknown id leaves the shown text standing rather than blanking it.
        label.setTextWithID("no-such-id");
        Assert.Equal("PLAY", label.text);
    }

    [Fact]
    public void Texts_set_by_the_game_follow_changes_with_two_values_built_parts_on_hidden_objects_and_restyled_sizes()
    {
        using var f = new LocaleFixture(hindi: """<resources><string name="play">खेलें</string><string name="pair">{a} और {b}</string></resources>""",
            english: """<resources><string name="play">PLAY</string><string name="pair">{a} and {b}</string></resources>""");
        var m = f.Start();
        var pair = MakeText(f, "", follow: false);
        pair.setFormattedTextWithID("pair", new TextFormation("{a}", "Asha"), new TextFormation("{b}", "3"));
        Assert.Equal("Asha and 3", pair.text);

        // A text set on an object that was never shown is right when it shows, and follows after.
        var hidden = MakeText(f, "", follow: false);
        hidden.GameObject.SetActive(false);
        hidden.setTextWithID("play");
        Assert.Equal("PLAY", hidden.text);

        // A text built from looked-up parts is built again at a change.
        var built = MakeText(f, "", follow: false);
        // The function is kept and called again at a change, so the lookup has to happen inside
        // it; a string built beforehand would stay in the old language.
        built.setComposedText(() => LocalizationExtention.GetTextFromID("play") + " · 2");

        // A size the game sets after the text was put up is the one the language scales.
        built.fontSize = 20;
        m.ChangeLocale("Hindi");
        hidden.GameObject.SetActive(true);
        f.Game.Step();
        // The size of 30 is the 20 set above times Hindi's factor of 1.5; going back to English
        // gives 20 again, not a value divided or rounded from 30.
        Assert.Equal(("Asha और 3", "खेलें", "खेलें · 2", 30), (pair.text, hidden.text, built.text, built.fontSize));
        m.ChangeLocale("English");
        Assert.Equal(("Asha and 3", "PLAY", "PLAY · 2", 20), (pair.text, hidden.text, built.text, built.fontSize));
    }

    /// <summary>
    /// Each row gives the authored minimum, the authored maximum and the minimum expected in
    /// Japanese. In the last row the raised minimum stops at the maximum of 30, since a minimum
    /// above it would leave best fit no valid range.
    /// </summary>
    [Theory]
    [InlineData(12, 40, 28)]
    [InlineData(3, 40, 10)]
    [InlineData(20, 30, 30)]
    public void Japanese_raises_the_best_fit_minimum_and_English_puts_it_back(int min, int max, int japanese)
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var text = MakeText(f, "PLAY", min, max);

        m.ChangeLocale("Japanese");
        Assert.Equal(japanese, text.resizeTextMinSize);
        m.ChangeLocale("English");
        Assert.Equal(min, text.resizeTextMinSize);
    }

    [Fact]
    public void A_language_scales_the_authored_sizes_and_line_spacing_without_compounding()
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var text = MakeText(f, "PLAY", 12, 40);
        text.fontSize = 32;
        // Switching the object off and on lets LocaleText start afresh with 32 as the label's size
        // before any language scales it.
        text.GameObject.SetActive(false);
        text.GameObject.SetActive(true);

        m.ChangeLocale("Hindi");
        // The repeated change guards against scaling the result: 32 × 1.5 is 48, while scaling 48
        // again would give 72. The maximum goes from 40 to 60 in the same way, and the best-fit
        // minimum stays at 12.
        m.ChangeLocale("Hindi");
        Assert.Equal((48, 60, 12, 1.2f), (text.fontSize, text.resizeTextMaxSize, text.resizeTextMinSize, text.lineSpacing));
        m.ChangeLocale("English");
        Assert.Equal((32, 40, 12, 1f), (text.fontSize, text.resizeTextMaxSize, text.resizeTextMinSize, text.lineSpacing));
    }

    [Fact]
    public void A_text_of_several_lines_breaks_at_the_marker_and_follows_a_change_while_shown()
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var text = MakeText(f, "authored", follow: false);
        var lines = text.GameObject.AddComponent<LocaleText_NextLines>();
        // The component is switched off while its fields are filled, because enabling it puts up
        // the text at once and needs the id and sizes by then.
        lines.Enabled = false;
        lines.txtID = "lines";
        (lines.doChangeFontSize, lines.Gujarati_Font_Size, lines.Hindi_Font_Size, lines.English_Font_Size) = (true, 20, 22, 26);
        lines.Enabled = true;

        Assert.Equal(("one\ntwo\nthree", 26), (text.text, text.fontSize));
        m.ChangeLocale("Hindi");
        // The size for Hindi is taken as it stands: 22 is not multiplied by the list's factor of
        // 1.5.
        Assert.Equal(("एक\nदो", 22), (text.text, text.fontSize));
        m.ChangeLocale("Japanese");
        // Japanese lacks the id: the English text shows, at the size of every other script.
        Assert.Equal(("one\ntwo\nthree", 26), (text.text, text.fontSize));
    }

    [Fact]
    public void The_font_follows_the_language()
    {
        using var f = new LocaleFixture();
        var m = f.Start();
        var text = MakeText(f, "PLAY", follow: false);
        text.GameObject.AddComponent<LocaleTextFont>();
        Assert.Equal("Inter", text.font);

        m.ChangeLocale("Japanese");
        Assert.Equal("NotoSansJP", text.font);
        // The font changes to Hindi's while the label is hidden, so this part shows that it is
        // fetched on return and not just heard from the event.
        text.GameObject.SetActive(false);
        m.ChangeLocale("Hindi");
        text.GameObject.SetActive(true);
        f.Game.Step();
        Assert.Equal("NotoSansDevanagari", text.font);
    }
}
