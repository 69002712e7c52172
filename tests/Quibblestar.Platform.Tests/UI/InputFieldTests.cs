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
        rt.GameObject.SetActive(false);
        var text = ui.Stretched("Text", rt).GameObject.AddComponent<FakeText>();
        var placeholder = ui.Stretched("Placeholder", rt).GameObject;
        var field = rt.GameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        setup?.Invoke(field);
        rt.GameObject.SetActive(true);
        ui.Frame();
        return new Field(field, text, placeholder);
    }

    private static void Type(UiWorld ui, string s)
    {
        ui.World.Input.Type(s);
        ui.Frame();
    }

    private static void Press(UiWorld ui, params Key[] keys)
    {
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
        Assert.Equal("he\u0301llo", field.text);
        Assert.Equal(field.text, text.text);
        Assert.False(placeholder.ActiveSelf);
        Press(ui, Key.Backspace);
        Type(ui, "!?");
        Assert.Equal("he\u0301ll!", field.text);
        Assert.Equal(new[] { "he\u0301llo", "he\u0301ll", "he\u0301ll!" }, changes);

        field.text = "abcdefgh";
        Assert.Equal("abcde", field.text);
    }

    [Fact]
    public void CaretMovesAndDeletesWholeGraphemeClusters()
    {
        using var ui = new UiWorld();
        var (field, _, _) = Make(ui);
        ui.Tap(320, 568);

        const string ksi = "क्षि";
        Type(ui, ksi);
        var ksiClusters = Clusters(ksi);
        Assert.Equal(ksiClusters.Count, field.ClusterCount);
        Press(ui, Key.Backspace);
        Assert.Equal(string.Concat(ksiClusters.SkipLast(1)), field.text);
        Assert.Equal(field.text.Length, field.CaretIndex);

        const string namaste = "नमस्ते";
        var parts = Clusters(namaste);
        field.text = namaste;
        Press(ui, Key.Home, Key.Right, Key.Delete);
        parts.RemoveAt(1);
        Assert.Equal(string.Concat(parts), field.text);
        Press(ui, Key.End, Key.Left, Key.Backspace);
        parts.RemoveAt(parts.Count - 2);
        Assert.Equal(string.Concat(parts), field.text);
        Assert.Equal(1, field.caretPosition);

        field.text = "";
        Type(ui, "日本語");
        Press(ui, Key.Left, Key.Backspace);
        Assert.Equal("日語", field.text);
    }

    [Fact]
    public void AVowelSignTypedAloneJoinsItsConsonantWithinTheLimit()
    {
        using var ui = new UiWorld();
        var (field, _, _) = Make(ui, f => f.characterLimit = 1);
        ui.Tap(320, 568);
        Type(ui, "क");
        Type(ui, "ि");
        Type(ui, "ख");
        Assert.Equal("कि", field.text);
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
        Type(ui, "d");
        Assert.Equal("abc", field.text);

        ui.Tap(320, 568);
        ui.Tap(320, 100);
        Assert.Equal(new[] { "abc", "abc" }, ended);

        field.readOnly = true;
        ui.Tap(320, 568);
        Type(ui, "x");
        Press(ui, Key.Backspace);
        Assert.Equal("abc", field.text);

        field.interactable = false;
        ui.Tap(320, 100);
        ui.Tap(320, 568);
        Assert.False(field.IsFocused);
    }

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

        ui.Frame(20);
        Assert.True(field.CaretVisible);
        ui.Frame(15);
        Assert.False(field.CaretVisible);
        ui.Frame(30);
        Assert.True(field.CaretVisible);
        ui.Frame(30);
        Assert.False(field.CaretVisible);
        Type(ui, "a");
        Assert.True(field.CaretVisible);
    }
}
