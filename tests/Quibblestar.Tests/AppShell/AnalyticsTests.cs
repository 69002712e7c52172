/*
 * Checks which calls reach an analytics sink and what the file sink writes. Three tests put a
 * RecordingSink into AnalyticsController and vary the release flag and the moment the sink is set:
 * a development build sends nothing, while a release build enables the sink before its first
 * event. The last test uses FileAnalyticsSink directly in a temporary directory, without a game.
 */
using System.Text.Json;
using Quibblestar.Platform.Services;
using Quibblestar.Services;

namespace Quibblestar.Tests.AppShell;

[Collection(GameStaticsCollection.Name)]
public sealed class AnalyticsTests
{
    /// <summary>
    /// Turns calls into strings in one list, so the order of enabling and logging can be compared
    /// too. A null param or value becomes empty text, which is why "plain" is expected with two
    /// trailing spaces.
    /// </summary>
    private sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<string> Calls = new();
        public void Enable(TimeSpan sessionTimeout) => Calls.Add($"enable {sessionTimeout.TotalMinutes}");
        public void Log(string name, string? param, object? value) => Calls.Add($"{name} {param} {value}");
    }

    /// <summary>
    /// Covers a string, no parameter, a float and an int. The managers must have been started
    /// first, since it goes through AnalyticsController.Instance.
    /// </summary>
    private static void LogEveryShape()
    {
        var a = AnalyticsController.Instance;
        a.LogEvent("screen_change", "open", "main");
        a.LogEvent("plain");
        a.LogEvent("f", "p", 1.5f);
        a.LogEvent("i", "p", 7);
    }

    [Fact]
    public void A_development_build_sends_nothing_not_even_the_initialisation()
    {
        var sink = new RecordingSink();
        using var game = new TestGame(release: false);
        AnalyticsController.Sink = sink;
        game.StartManagers();
        LogEveryShape();
        Assert.Empty(sink.Calls);
    }

    [Fact]
    public void A_release_build_enables_collection_once_and_forwards_every_event()
    {
        var sink = new RecordingSink();
        using var game = new TestGame(release: true);
        AnalyticsController.Sink = sink;
        game.StartManagers();
        LogEveryShape();
        Assert.Equal(new[] { "enable 30", "screen_change open main", "plain  ", "f p 1.5", "i p 7" }, sink.Calls);
    }

    [Fact]
    public void A_sink_chosen_after_start_up_is_enabled_before_its_first_event()
    {
        using var game = new TestGame(release: true);
        game.StartManagers();
        var sink = new RecordingSink();
        // The managers are already running, so their start-up cannot have enabled this sink; it
        // must be enabled by the time the first event is forwarded.
        AnalyticsController.Sink = sink;
        AnalyticsController.Instance.LogEvent("game", "start", AnalyticsController.GameSlug("Tug Of War"));
        Assert.Equal(new[] { "enable 30", "game start tug-of-war" }, sink.Calls);
    }

    [Fact]
    public void The_file_sink_writes_one_json_line_per_event_after_it_is_enabled()
    {
        var dir = Directory.CreateTempSubdirectory("qs-analytics-").FullName;
        try
        {
            var sink = new FileAnalyticsSink(dir);
            // Logged before Enable, so it leaves no line. The four lines expected below are the
            // one for enabling and the three later events.
            sink.Log("early", "p", "dropped");
            sink.Enable(TimeSpan.FromMinutes(30));
            sink.Log("screen_change", "open", "shop");
            // JSON has no number for NaN, so the value is expected back as the string "NaN".
            sink.Log("n", "v", float.NaN);
            sink.Log("plain", null, null);

            var lines = File.ReadAllLines(Path.Combine(dir, FileAnalyticsSink.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(4, lines.Count);
            // The 30 minutes are written in seconds: 30 * 60 = 1800.
            Assert.Equal(1800, lines[0].GetProperty("sessionTimeoutSeconds").GetDouble());
            Assert.Equal(("screen_change", "open", "shop"), (lines[1].GetProperty("name").GetString(), lines[1].GetProperty("param").GetString(), lines[1].GetProperty("value").GetString()));
            Assert.Equal("NaN", lines[2].GetProperty("value").GetString());
            // A null param is left out of the object, not written as a JSON null.
            Assert.False(lines[3].TryGetProperty("param", out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
