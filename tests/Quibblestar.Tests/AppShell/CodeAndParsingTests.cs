/*
 * Checks the static helpers for room codes, rating, number parsing and resetting a RectTransform.
 * GetShortID leaves its code in Constants.CustomRoomId, while MakeShortId returns it and takes its
 * bytes from a delegate, so fixed bytes can test the redraws. Constants is static state shared
 * with other tests, which is why the class joins the statics collection and the rating test ends
 * with a reset.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Tests.AppShell;

[Collection(GameStaticsCollection.Name)]
public sealed class CodeAndParsingTests
{
    [Fact]
    public void Room_codes_have_the_asked_length_and_only_digits()
    {
        // A length of zero is valid and gives an empty code, not an exception.
        Constants.GetShortID(0, "1234567890");
        Assert.Equal("", Constants.CustomRoomId);
        for (var i = 0; i < 200; i++)
        {
            Constants.GetShortID(8, "1234567890");
            Assert.Matches("^[0-9]{8}$", Constants.CustomRoomId);
        }
    }

    [Fact]
    public void Room_code_digits_are_equally_likely()
    {
        var counts = new int[10];
        for (var i = 0; i < 10000; i++)
        {
            Constants.GetShortID(8, "1234567890");
            foreach (var c in Constants.CustomRoomId) counts[c - '0']++;
        }
        // 80000 digits: 8000 expected each, with a standard deviation near 85.
        Assert.All(counts, n => Assert.InRange(n, 7500, 8500));
    }

    [Fact]
    public void Bytes_above_the_last_whole_alphabet_are_drawn_again()
    {
        // With ten characters, 250 is the largest multiple of 10 a byte can reach. Bytes from 250
        // up are refused, since taking them modulo 10 would make the first six characters likelier
        // than the rest.
        var source = new Queue<byte>(new byte[] { 250, 0, 9, 249, 255, /* refills: */ 252, 3, 17, /* unused: */ 123 });
        var code = Constants.MakeShortId(5, "1234567890", span =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = source.Dequeue();
        });
        // 250 -> 252 (again) -> 3 gives "4"; 0 -> "1"; 9 -> "0"; 249 -> "0"; 255 -> 17 gives "8".
        Assert.Equal("41008", code);
        // Five bytes fill the code and three replace refused ones, so one of the nine is left.
        // Drawing more than needed would empty the queue.
        Assert.Single(source);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_alphabet_outside_1_to_256_characters_is_refused(string? chars)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Constants.GetShortID(8, chars!));
        // One byte can pick among 256 characters at most, so 257 is refused and 256 is the largest
        // alphabet that works.
        Assert.Throws<ArgumentOutOfRangeException>(() => Constants.GetShortID(8, new string('x', 257)));
        Constants.GetShortID(4, new string('x', 256));
        Assert.Equal("xxxx", Constants.CustomRoomId);
    }

    [Fact]
    public void Rating_stores_the_flag_and_opens_the_store_page_when_there_is_one()
    {
        var log = new MemoryLog();
        var prefs = new Preferences(log);
        var app = new NullAppServices();
        // Points the static Constants at this test's own services and preferences, so the Reset at
        // the end is needed to let go of them.
        Constants.SetConstants(app, prefs);
        Constants.OpenRateUS(true);
        Assert.Equal(1, prefs.GetInt("RateUs"));
        Assert.Equal(new[] { GameSettings.DefaultStoreUrl }, app.OpenedUrls);

        // With no store address the flag is still stored, but no page opens: OpenedUrls keeps just
        // the entry from the first call. The preferences are cleared so that the 1 must come from
        // the second call.
        Constants.RateUsURL = "";
        prefs.DeleteAll();
        Constants.OpenRateUS(false);
        Assert.Equal(1, prefs.GetInt("RateUs"));
        Assert.Single(app.OpenedUrls);
        Constants.Reset();
    }

    /// <summary>
    /// Spaces and a sign are accepted. A decimal point, a thousands comma or a number past the int
    /// range, such as 99999999999, gives the default 7.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -3 ", -3)]
    [InlineData("+5", 5)]
    [InlineData("4.2", 7)]
    [InlineData("", 7)]
    [InlineData(null, 7)]
    [InlineData("1,000", 7)]
    [InlineData("99999999999", 7)]
    public void TryParseInt_reads_whole_numbers_or_gives_the_default(string? text, int expected)
        => Assert.Equal(expected, text.TryParseInt(7));

    [Theory]
    [InlineData("0.75", 1f, 0.75f)]
    [InlineData("abc", 5f, 5f)]
    [InlineData("-2.5", 0f, -2.5f)]
    [InlineData("0,75", 1f, 1f)]
    [InlineData("NaN", 1f, 1f)]
    [InlineData("Infinity", 1f, 1f)]
    [InlineData(null, 3f, 3f)]
    public void TryParseFloat_reads_decimal_points_on_every_machine(string? text, float fallback, float expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so it would show a parser that follows the
        // machine's culture: "0.75" must still be read and "0,75" still refused.
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            try { Assert.Equal(expected, text.TryParseFloat(fallback)); }
            finally { CultureInfo.CurrentCulture = saved; }
        }
    }

    [Fact]
    public void ResetRectTransform_zeroes_the_position_and_draws_in_front()
    {
        using var game = new TestGame();
        var parent = game.World.CreateObject("Parent");
        parent.AddComponent<RectTransform>();
        var target = game.World.CreateObject("Target", parent.Transform);
        var rect = target.AddComponent<RectTransform>();
        // Added after the target, which therefore starts at index 0. The reset must move the
        // target to index 1, last of the two children and so drawn in front.
        game.World.CreateObject("Sibling", parent.Transform).AddComponent<RectTransform>();
        rect.AnchoredPosition3D = new Vector3(10, 20, 30);
        target.Transform.LocalScale = new Vector3(2);

        rect.ResetRectTransform();

        Assert.Equal(Vector3.Zero, rect.AnchoredPosition3D);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Assert.Equal(1, target.Transform.GetSiblingIndex());
    }
}
