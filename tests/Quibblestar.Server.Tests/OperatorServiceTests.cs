using System.Text.Json;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Server.Tests;

/// <summary>
/// The service as an operator runs it: configured by its settings files and environment the
/// ASP.NET Core way, logging to its console, and stopped by a SIGTERM that ends its rooms cleanly.
/// </summary>
public sealed class OperatorServiceTests : IDisposable
{
    private readonly string _config = Directory.CreateTempSubdirectory("qs-ops-").FullName;

    public void Dispose() => Directory.Delete(_config, true);

    /// <summary>A plain console line: UTC time, level, category and event id, message.</summary>
    private const string PlainLine = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (trce|dbug|info|warn|fail|crit): \S+\[\d+\] ";

    [Fact]
    public async Task The_operators_folder_and_the_environment_configure_it_its_log_is_one_line_an_entry_and_SIGTERM_ends_its_rooms_cleanly()
    {
        // The folder a service manager names (systemd's ConfigurationDirectory=): its file is read,
        // and the environment wins over it, as over any settings file.
        File.WriteAllText(Path.Combine(_config, "appsettings.json"), """
            {
              // comments are allowed, as in any of the service's settings files
              "RoomService": { "MinimumGameVersion": "3.0.0", "ApplicationId": "from-the-file", "DrainTime": "00:00:20" }
            }
            """);
        await using var service = await ServiceProcess.StartAsync(new Dictionary<string, string>
        {
            ["CONFIGURATION_DIRECTORY"] = _config,
            ["RoomService__ApplicationId"] = "from-the-environment",
            ["RoomService__AcceptedVersions__0"] = RoomServiceFixture.Version,
        });
        void Settings(MultiplayerSettings s, string gameVersion) { s.ApplicationId = "from-the-environment"; s.GameVersion = gameVersion; }

        await using (var old = new TestClient(service.Address, configure: s => Settings(s, "2.9.0")))
        {
            old.Client.Connect();
            await Pump.Until(() => old.LastDisconnect != null, old);
            Assert.Equal(DisconnectCause.UpdateRequired, old.LastDisconnect!.Value.Cause);
        }

        await using var a = new TestClient(service.Address, "a", configure: s => Settings(s, "3.0.0"));
        await using var b = new TestClient(service.Address, "b", configure: s => Settings(s, "3.1.0"));
        await Task.WhenAll(a.ConnectAsync(), b.ConnectAsync());
        a.Client.CreateRoom("stopping", new RoomOptions { MaxPlayers = 2 });
        await Pump.Until(() => a.Client.InRoom, a);
        b.Client.JoinRoom("stopping");
        await Pump.Until(() => b.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 2, a, b);

        var stopping = service.TerminateAsync();
        await Pump.Until(() => a.LastDisconnect != null && b.LastDisconnect != null, TimeSpan.FromSeconds(30), a, b);
        Assert.Equal(0, await stopping);
        Assert.All(new[] { a, b }, c => Assert.False(c.Client.InRoom));

        var lines = service.Lines.Where(l => l.Length > 0).ToList();
        Assert.True(lines.Any(l => l.Contains("game version 2.9.0 is older than 3.0.0")), service.Log);
        // Both players left the room as their connections closed, and the room ended, within the drain time.
        Assert.True(lines.Count(l => l.Contains("left room stopping")) == 2 && lines.Any(l => l.Contains("Room stopping removed")), service.Log);
        Assert.DoesNotContain(lines, l => l.Contains("could not leave room") || l.Contains("before every player had left") || l.Contains("fail:"));
        Assert.All(lines, l => Assert.Matches(PlainLine, l));
    }

    [Fact]
    public async Task The_console_formatter_setting_json_makes_it_log_one_JSON_object_a_line()
    {
        await using var service = await ServiceProcess.StartAsync(new Dictionary<string, string> { ["Logging__Console__FormatterName"] = "json" });
        Assert.Equal("Healthy", await new HttpClient().GetStringAsync(new Uri(service.Address, "/health")));
        Assert.Equal(0, await service.TerminateAsync());

        var entries = service.Lines.Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(entries, e => e.GetProperty("Message").GetString()!.StartsWith("Quibblestar room service " + Protocol.BuildVersion.Current));
        Assert.All(entries, e =>
        {
            Assert.EndsWith("Z", e.GetProperty("Timestamp").GetString());
            Assert.False(string.IsNullOrEmpty(e.GetProperty("Category").GetString()));
            Assert.False(string.IsNullOrEmpty(e.GetProperty("LogLevel").GetString()));
        });
    }
}
