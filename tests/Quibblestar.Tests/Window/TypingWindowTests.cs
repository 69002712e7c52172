using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace Quibblestar.Tests.Window;

/// <summary>
/// Names typed into the first screen's name field of the real window, in every script the game
/// speaks, with real key presses from the X server: each character reaches the game as the text
/// input the window library makes of a key press, and is stored as the player's name.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class TypingWindowTests
{
    // Field on the first screen, in canvas units (640 x 1136, top left).
    private const float FieldX = 320, FieldY = 683;

    [SkippableFact]
    public async Task Names_in_all_four_scripts_are_typed_into_the_name_field()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no X display: the window tests need Xvfb");
        Skip.If(!File.Exists("/usr/bin/import"), "ImageMagick's import is needed for the screenshots");
        using var x = XTestInput.Open(out var why);
        Assert.True(x != null, why);
        using var game = new GameProcess("typing");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{}}");
        var run = Task.Run(() => game.Run(60 * 240, false, 280));
        // OneBack: what a single Backspace leaves (one code point in the Indic scripts, so "आशा"
        // loses its vowel sign, not the whole "शा"; one character elsewhere).
        var names = new (string Typed, string Stored, string Shot, string OneBack)[]
        {
            ("आशा", "आशा", "hindi", "आश"),
            ("क्षत्रिय", "क्षत्रिय", "hindi-conjuncts", "क्षत्रि"),
            ("આશા ક્ષ", "આશા ક્ષ", "gujarati", "આશા ક્"),
            ("アシャ", "アシャ", "katakana", "アシ"),
            ("日本", "日本", "kanji", "日"),
            ("zoë josé", "Zoë José", "latin", "Zoë Jos"),
            // Outside the basic plane: one character, a surrogate pair in the game's strings.
            ("𠮷野", "𠮷野", "supplementary", "𠮷"),
        };
        try
        {
            await WaitFor(game, run, () => game.Events("screen").Any(e => e.GetProperty("name").GetString() == "InitScreen"), "the first screen opens");
            var w = game.Events("window").Last();
            Assert.True(w.GetProperty("events").GetBoolean(), "the window reads the event stream");
            var (fx, fy) = ToScreen(w, FieldX, FieldY);

            // The field takes the typing once tapped; a tap may land while the screen still fades
            // in, so it is tapped again until a first letter arrives.
            for (var attempt = 0; attempt < 20 && !(StoredName(game)?.StartsWith('A') ?? false); attempt++)
            {
                x!.QuickClick(fx, fy);
                x.TypeText("a");
                await Within(game, run, () => StoredName(game)?.StartsWith('A') ?? false, 3);
            }
            Assert.StartsWith("A", StoredName(game));
            for (var i = StoredName(game)!.Length + 2; i > 0; i--) x!.QuickKey(XTestInput.KeysymBackSpace);
            await WaitFor(game, run, () => StoredName(game) == "", "the first letters are deleted");

            foreach (var (typed, stored, shot, oneBack) in names)
            {
                x.TypeText(typed);
                await WaitFor(game, run, () => StoredName(game) == stored, $"\"{stored}\" is stored (stored: \"{StoredName(game)}\")");
                var file = Path.Combine(game.ShotsDir, shot + ".png");
                await WaitFor(game, run, () => ShotShowsText(w, file), $"the field shows \"{stored}\"");

                // Backspace takes the name back, one code point at a time in the Indic scripts,
                // one character elsewhere; then as many presses as code points always empty it.
                x.QuickKey(XTestInput.KeysymBackSpace);
                await WaitFor(game, run, () => StoredName(game) == oneBack, $"one Backspace leaves \"{oneBack}\" (stored: \"{StoredName(game)}\")");
                var codePoints = oneBack.EnumerateRunes().Count();
                for (var i = 0; i < codePoints; i++) x.QuickKey(XTestInput.KeysymBackSpace);
                await WaitFor(game, run, () => StoredName(game) == "", $"\"{stored}\" is deleted by Backspace");
            }
        }
        finally
        {
            if (game.Pid is { } pid) try { Process.GetProcessById(pid).Kill(true); } catch (ArgumentException) { }
            try { await run; } catch (TimeoutException) { }
        }
    }

    /// <summary>Waits until <paramref name="done"/> or <paramref name="seconds"/> pass; true when done.</summary>
    private static async Task<bool> Within(GameProcess game, Task run, Func<bool> done, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(!run.IsCompleted, $"the game ended early\n{game.Output}");
            if (DateTime.UtcNow >= deadline) return false;
            await Task.Delay(50);
        }
        return true;
    }

    private static string? StoredName(GameProcess game)
    {
        var prefs = game.Prefs;
        if (prefs == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(prefs);
            return doc.RootElement.GetProperty("strings").TryGetProperty("PlayerName", out var n) ? n.GetString() : null;
        }
        catch (JsonException)
        {
            // Read while the game renames its new file into place.
            return null;
        }
    }

    /// <summary>
    /// Takes a screenshot of the X screen and tells whether the name field's box holds the dark
    /// ink of typed text (the placeholder is pale), keeping the picture for a person to look at.
    /// </summary>
    private static bool ShotShowsText(JsonElement w, string file)
    {
        var psi = new ProcessStartInfo("import", $"-window root \"{file}\"") { UseShellExecute = false, RedirectStandardError = true };
        using (var p = Process.Start(psi)!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) return false;
        }
        using var bmp = SKBitmap.Decode(file);
        if (bmp == null) return false;
        var (left, top) = ToScreen(w, FieldX - 200, FieldY - 30);
        var (right, bottom) = ToScreen(w, FieldX + 200, FieldY + 30);
        var ink = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                var c = bmp.GetPixel(x, y);
                // The text's colour, #3B2F63, on the field's white.
                if (c.Red < 110 && c.Green < 100 && c.Blue > 60 && c.Blue < 150) ink++;
            }
        return ink > 40;
    }

    private static (int X, int Y) ToScreen(JsonElement w, float cx, float cy)
        => ((int)Math.Round(w.GetProperty("x").GetInt32() + w.GetProperty("view_x").GetInt32() + cx * w.GetProperty("view_width").GetInt32() / 640f),
            (int)Math.Round(w.GetProperty("y").GetInt32() + w.GetProperty("view_y").GetInt32() + cy * w.GetProperty("view_height").GetInt32() / 1136f));

    private static async Task WaitFor(GameProcess game, Task run, Func<bool> done, string what, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(!run.IsCompleted, $"the game ended before {what}\n{game.Output}");
            Assert.True(DateTime.UtcNow < deadline, $"{what}: not within {seconds} s");
            await Task.Delay(50);
        }
    }
}
