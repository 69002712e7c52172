/*
 * Writes a settings file with a single pageUrl entry into a temporary folder, loads it and
 * compares both the resulting PageUrl and the log with what the row expects. GameSettings is
 * static, so it is reset before the load and again afterwards.
 */
using Quibblestar.App;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Tests.AppShell;

/// <summary>The web addresses of settings.json: only http and https are taken, anything else keeps the default and is logged.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PageSettingsTests
{
    [Theory]
    [InlineData("https://play.example/quibblestar", "https://play.example/quibblestar", false)]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/", false)]
    [InlineData("file:///etc/passwd", GameSettings.DefaultPageUrl, true)]
    [InlineData("javascript:alert(1)", GameSettings.DefaultPageUrl, true)]
    [InlineData("/usr/bin/xterm", GameSettings.DefaultPageUrl, true)]
    public void The_games_page_for_the_share_is_taken_only_as_a_web_address(string value, string taken, bool warned)
    {
        GameSettings.Reset();
        var dir = Directory.CreateTempSubdirectory("qs-pageurl-").FullName;
        try
        {
            var file = Path.Combine(dir, GameSettings.FileName);
            // Serializing the value escapes it properly, so a row can fail only over its address
            // and not over broken JSON.
            File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["pageUrl"] = value }));
            var log = new MemoryLog();
            GameSettings.Load(file, log);
            Assert.Equal(taken, GameSettings.PageUrl);
            Assert.Equal(warned, log.Lines.Any(l => l.Message.Contains("pageUrl", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs even when an assertion fails, so neither the row's address nor its folder is
            // left behind for later tests.
            GameSettings.Reset();
            Directory.Delete(dir, true);
        }
    }
}
