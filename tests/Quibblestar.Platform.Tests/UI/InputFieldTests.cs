/*
 * Drives an input field with simulated taps, keys and input method events, and checks its text,
 * caret and callbacks. Make builds the field in the middle of the canvas, a tap at (320, 568)
 * gives it focus, and Type or Press then queue input and run a frame so that the field handles it.
 * A tap at (320, 100) lands outside the field and ends the edit. CaretIndex counts UTF-16 units,
 * while caretPosition, ClusterCount and characterLimit count whole clusters, so the two kinds of
 * number differ for accents, conjuncts and surrogate pairs.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Platform.Tests.Widgets;

public class InputFieldTests
{
    private sealed record Field(InputField Input, FakeText Text, GameObject Placeholder);

    /// <summary>A 300 x 60 field in the middle of the canvas, built inactive and woken whole, as a template is.</summary>
    private static Field Make(UiWorld ui, Action<InputField>? setup = null)
    {
        var rt = ui.Rect("Field", new Vector2(300, 60));
        // Kept inactive while the parts are wired, so the field finds its text, placeholder and
        // settings in place when it wakes.
        rt.GameObject.SetActive(false);
        var text = ui.Stretched("Text", rt).GameObject.AddComponent<FakeText>();
        var placeholder = ui.Stretched("Placeholder", rt).GameObject;
        var field = rt.GameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        // Runs before activation, so a limit or content type given here already holds on the first
        // frame.
        setup?.Invoke(field);
        rt.GameObject.SetActive(true);
        ui.Frame();
        return new Field(field, text, placeholder);
    }

    private static void Type(UiWorld ui, string s)
    {
        // The whole string is handed over before one frame runs, so it reaches the field as a
        // single delivery. Tests that need separate deliveries call this twice.
        ui.World.Input.Type(s);
        ui.Frame();
    }

    private static void Press(UiWorld ui, params Key[] keys)
    {
        // All the keys are queued before the one frame, so Home, Right, Delete must be handled in
        // that order within it.
        foreach (var k in keys)
        {
            ui.World.Input.KeyDown(k);
            ui.World.Input.KeyUp(k);
        }
        ui.Frame();
    }

    private static List<string> Clusters(string s)
    {
        var list = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add(e.GetTextElement());
        return list;
    }

    [Fact]
    public void TypingStopsAtTheCharacterLimit()
    {
        using var ui = new UiWorld();
        var (field, text, placeholder) = Make(ui, f => f.characterLimit = 5);
        var changes = new List<string>();
        field.onValueChanged += changes.Add;
        Assert.True(placeholder.ActiveSelf);
        Type(ui, "ignored: not selected");
        Assert.Equal("", field.text);

        ui.Tap(320, 568);
        Assert.True(field.IsFocused);
        Type(ui, "he\u0301llo world");
        // Five clusters fill the limit although they take six UTF-16 units, because the e and its
        // accent count once.
        Assert.Equal("he\u0301llo", field.text);
        Assert.Equal(field.text, text.text);
        Assert.False(placeholder.ActiveSelf);
        Press(ui, Key.Backspace);
        Type(ui, "!?");
        // Backspace left four clusters, so there is room for the exclamation mark and none for the
        // question mark.
        Assert.Equal("he\u0301ll!", field.text);
        // Each delivery that changes the text raises the event once, however many characters it
        // brings, and the text typed without focus raised nothing.
        Assert.Equal(new[] { "he\u0301llo", "he\u0301ll", "he\u0301ll!" }, changes);

        // Setting the text from code is cut at the same limit as typing.
        field.text = "abcdefgh";
        Assert.Equal("abcde", field.text);
    }

    [Fact]
    public void CaretMovesAndDeletesWholeCharactersConjunctsIncluded()
    {
        using var ui = new UiWorld();
        var (field, text, _) = Make(ui);
        ui.Tap(320, 568);

        // A conjunct with its vowel sign is one character: the caret never stands inside it.
        Type(ui, "क्षि");
        Assert.Equal(1, field.ClusterCount);
        Press(ui, Key.Left);
        Assert.Equal(0, field.CaretIndex);
        Press(ui, Key.Right);
        // The caret crosses all four UTF-16 units of the conjunct in one step.
        Assert.Equal(4, field.CaretIndex);

        const string namaste = "नमस्ते";
        field.text = namaste;
        Assert.Equal(3, field.ClusterCount);
        // Home and Right put the caret after the first letter, so Delete takes the second one.
        Press(ui, Key.Home, Key.Right, Key.Delete);
        Assert.Equal("नस्ते", field.text);
        Press(ui, Key.End, Key.Left);
        // From the end, one step left crosses the last cluster's four units and stops at index 1.
        Assert.Equal(1, field.CaretIndex);
        Press(ui, Key.Backspace);
        Assert.Equal("स्ते", field.text);
        Assert.Equal(0, field.caretPosition);
        // With the caret at the start, Delete removes the remaining conjunct and its vowel sign
        // whole, unlike Backspace in the scripts tested below.
        Press(ui, Key.Delete);
        Assert.Equal("", field.text);

        Type(ui, "日本語");
        // Left puts the caret before the last character, so Backspace takes the middle one.
        Press(ui, Key.Left, Key.Backspace);
        Assert.Equal("日語", field.text);
        Assert.Equal(field.text, text.text);
    }

    /// <summary>
    /// Backspace takes back the last code point typed in the scripts whose characters are typed
    /// as several letters, as the systems' editors do, and the whole character elsewhere.
    /// </summary>
    [Theory]
    [InlineData("कि", "क")]
    [InlineData("क्ष", "क्")]
    [InlineData("क्", "क")]
    [InlineData("आशा", "आश")]
    [InlineData("ક્ષ", "ક્")]
    [InlineData("આશા", "આશ")]
    [InlineData("e\u0301", "")]          // a Latin letter with its accent
    [InlineData("\u30AB\u3099", "")]     // a kana with its voicing mark
    [InlineData("アシャ", "アシ")]
    [InlineData("\U0001F44D\U0001F3FD", "")] // an emoji with its skin tone
    [InlineData("\U00020BB7", "")]        // one character outside the basic plane: both halves go
    public void BackspaceTakesBackWhatTheScriptTypesAsOne(string typed, string left)
    {
        using var ui = new UiWorld();
        var (field, _, _) = Make(ui);
        ui.Tap(320, 568);
        Type(ui, typed);
        Assert.Equal(typed, field.text);
        Press(ui, Key.Backspace);
        Assert.Equal(left, field.text);
        // The caret stays at the end of what remains, counted in UTF-16 units: a conjunct of three
        // code points leaves two, so the index is 2.
        Assert.Equal(left.Length, field.CaretIndex);
    }

    [Fact]
    public void TypedTextKeepsSurrogatePairsWholeAndCountsCharacters()
    {
        using var ui = new UiWorld();
        var (field, _, _) = Make(ui, f => f.characterLimit = 3);
        ui.Tap(320, 568);

        // A pair handed over in two deliveries, then a whole word in one (an input method's commit).
        Type(ui, "\uD842");
        // A high half alone is held back from the text until the low half comes in the next
        // delivery.
        Assert.Equal("", field.text);
        Type(ui, "\uDFB7");
        Assert.Equal("\U00020BB7", field.text);
        Type(ui, "野原x");
        // The pair counts as one character, so two more fill the limit of 3 and the x is dropped.
        Assert.Equal("\U00020BB7野原", field.text);
        Assert.Equal(3, field.ClusterCount);

        // Halves without their partner are dropped, never stored.
        field.text = "";
        // The low half has nothing before it and the high half is followed by a letter, so neither
        // can form a pair.
        Type(ui, "\uDFB7a\uD842b");
        Assert.Equal("ab", field.text);

        // The limit counts a conjunct once and never cuts one.
        field.text = "";
        Type(ui, "क्षत्रिय");
        Assert.Equal("क्षत्रिय", field.text);
        Assert.Equal(3, field.ClusterCount);
        field.characterLimit = 1;
        field.text = "क्षत्रिय";
        // The first cluster is three UTF-16 units long and is kept whole under a limit of 1.
        Assert.Equal("क्ष", field.text);

        // A letter under a pile of marks is one cluster, but not a character anyone types: the
        // marks beyond a real cluster's size are left off, here and when the text is set.
        field.characterLimit = 0;
        field.text = "";
        var pile = "a" + new string('\u0301', 30);
        // The letter and the marks are one UTF-16 unit each, so slicing by units here also counts
        // code points.
        var kept = pile[..InputField.MaxCodePointsPerCluster];
        Type(ui, pile);
        Assert.Equal(kept, field.text);
        // A mark typed later would join the same full cluster, so it is refused too.
        Type(ui, "\u0301");
        Assert.Equal(kept, field.text);
        field.text = pile + "b";
        // Dropping the surplus marks doesn't end the text: the letter after them starts a new
        // cluster and is kept.
        Assert.Equal(kept + "b", field.text);
    }

    [Fact]
    public void AnInputMethodsCompositionShowsAtTheCaretUntilCommitted()
    {
        using var ui = new UiWorld();
        var (field, text, placeholder) = Make(ui);
        var changes = new List<string>();
        field.onValueChanged += changes.Add;
        ui.Tap(320, 568);
        Type(ui, "アシ");
        Press(ui, Key.Left);

        ui.World.Input.Compose("にほ", 2);
        ui.Frame();
        // The composition appears only in the displayed text, between the two characters where
        // Left put the caret. The field's own text stays as it was.
        Assert.Equal("アにほシ", text.text);
        Assert.Equal("アシ", field.text);
        Assert.Equal("にほ", field.Composition);
        // Keys belong to the input method while it composes.
        Press(ui, Key.Backspace);
        Assert.Equal("アシ", field.text);

        // A commit is the composition being emptied and the final text being typed, both before
        // the same frame.
        ui.World.Input.Compose("", 0);
        ui.World.Input.Type("日本");
        ui.Frame();
        Assert.Equal("ア日本シ", field.text);
        Assert.Equal(field.text, text.text);
        Assert.Equal("", field.Composition);
        // Only the first typing and the commit raise the event. Showing the composition and the
        // Backspace pressed during it do not.
        Assert.Equal(new[] { "アシ", "ア日本シ" }, changes);

        // A composition left when the field loses the typing is dropped.
        field.text = "";
        ui.World.Input.Compose("か", 1);
        ui.Frame();
        // The composition alone hides the placeholder, even though the field's text is empty.
        Assert.False(placeholder.ActiveSelf);
        ui.Tap(320, 100);
        Assert.Equal("", text.text);
        Assert.True(placeholder.ActiveSelf);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void AVowelSignTypedAloneJoinsItsConsonantWithinTheLimit()
    {
        using var ui = new UiWorld();
        var (field, _, _) = Make(ui, f => f.characterLimit = 1);
        ui.Tap(320, 568);
        Type(ui, "क");
        // The limit of 1 is already reached, but the vowel sign adds no cluster and is accepted.
        // The next consonant would start a second one and is refused.
        Type(ui, "ि");
        Type(ui, "ख");
        Assert.Equal("कि", field.text);
        // Counts clusters, so it is 1 although the text is two UTF-16 units long.
        Assert.Equal(1, field.caretPosition);
    }

    [Fact]
    public void EnterOrATapElsewhereEndsTheEdit()
    {
        using var ui = new UiWorld();
        var (field, _, _) = Make(ui);
        var ended = new List<string>();
        field.onEndEdit += ended.Add;

        ui.Tap(320, 568);
        Type(ui, "abc");
        Press(ui, Key.Enter);
        Assert.Equal(new[] { "abc" }, ended);
        Assert.False(field.IsFocused);
        Assert.False(field.CaretVisible);
        // Focus went with Enter, so this reaches no field.
        Type(ui, "d");
        Assert.Equal("abc", field.text);

        ui.Tap(320, 568);
        ui.Tap(320, 100);
        // The second edit changed nothing, yet ending it still raises the event.
        Assert.Equal(new[] { "abc", "abc" }, ended);

        field.readOnly = true;
        ui.Tap(320, 568);
        Type(ui, "x");
        Press(ui, Key.Backspace);
        Assert.Equal("abc", field.text);

        field.interactable = false;
        // Clears any focus left from the read-only check, so the next tap shows that a field that
        // isn't interactable refuses it.
        ui.Tap(320, 100);
        ui.Tap(320, 568);
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// The rows show what each filter depends on. A minus is kept only at the start and only the
    /// first decimal point stays. Combining signs pass as part of their letters. A name loses its
    /// leading spaces, keeps one of two inner spaces and gets a capital at the start of each word,
    /// but not after an apostrophe.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab c!9क्षि", "abc9क्षि")]
    [InlineData(InputField.ContentType.Name, "  john  o'neil-", "John O'neil-")]
    [InlineData(InputField.ContentType.Standard, "a\tb\nc", "abc")]
    public void ContentTypeFiltersTypedAndSetText(InputField.ContentType type, string input, string expected)
    {
        using var ui = new UiWorld();
        var (field, _, _) = Make(ui, f => f.contentType = type);
        ui.Tap(320, 568);
        Type(ui, input);
        Assert.Equal(expected, field.text);

        // Emptied first, so the last check sees the setter's own result and not the text left by
        // typing.
        field.text = "";
        field.text = input;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void CaretBlinksEveryHalfSecondAndEditsShowIt()
    {
        using var ui = new UiWorld();
        var (field, text, _) = Make(ui);
        Assert.False(field.CaretVisible);
        ui.Tap(320, 568);
        Assert.True(field.CaretVisible);
        Assert.Equal(2f, field.Caret!.RectTransform.Size.X);
        Assert.Same(text.Transform, field.Caret.Transform.Parent);

        // The checks fall 20, 35, 65 and 95 frames after the tap, on alternating sides of a blink
        // that turns every 30 frames.
        ui.Frame(20);
        Assert.True(field.CaretVisible);
        ui.Frame(15);
        Assert.False(field.CaretVisible);
        ui.Frame(30);
        Assert.True(field.CaretVisible);
        ui.Frame(30);
        Assert.False(field.CaretVisible);
        // The caret is in its hidden phase here, so seeing it afterwards proves that the edit
        // brought it back.
        Type(ui, "a");
        Assert.True(field.CaretVisible);
    }
}
