/*
 * Unpacks the server tarball and checks what comes out: one test runs the program and talks to it
 * over HTTP, the other reads its systemd unit as text. The tarball comes from the ReleasePackages
 * fixture of the collection, which is initialised before either test starts. xUnit makes a new
 * instance for each test, so the constructor and Dispose give each one its own unpacked folder,
 * which nothing carries over to the other.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quibblestar.Tests.Release;

/// <summary>The room service's own package: its program runs with no .NET installed, and its unit sandboxes it.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class ServerPackageTests : IDisposable
{
    private readonly string _root;
    private readonly string _folder;

    public ServerPackageTests(ReleasePackages packages)
    {
        _root = ReleasePackages.Unpack(packages.ServerTarball);
        // The archive's top folder bears the tarball's own name without .tar.gz.
        _folder = Path.Combine(_root, $"quibblestar-server-{ReleasePackages.Version}-linux-x64");
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task The_packaged_service_says_its_version_serves_health_and_metrics_and_stops_cleanly_on_SIGTERM()
    {
        var program = Path.Combine(_folder, "Quibblestar.Server");
        var (code, output) = ReleasePackages.Run(program, "--version");
        Assert.True(code == 0, output);
        // Run joins standard output and standard error, so a stray warning on either would break
        // this equality too.
        Assert.Equal(ReleasePackages.Version, output.Trim());

        // Port 0: the system picks a free one, which the web server's start-up line names.
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0" }) psi.ArgumentList.Add(a);
        // The double underscores stand for the colons of a configuration key. The start-up line
        // awaited below is logged in this category at Information, so a stricter level would hide
        // it.
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        psi.Environment["DOTNET_gcServer"] = "0";
        using var service = Process.Start(psi)!;
        var lines = new List<string>();
        // The two streams' handlers run on background threads and may overlap, hence the lock;
        // null data marks the end of a stream.
        service.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        service.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        string Log() { lock (lines) return string.Join("\n", lines); }
        try
        {
            var clock = Stopwatch.StartNew();
            Match listening;
            while (!(listening = Regex.Match(Log(), @"Now listening on: (http://127\.0\.0\.1:\d+)")).Success)
            {
                Assert.True(!service.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90), "the service starts\n" + Log());
                await Task.Delay(100);
            }
            using var http = new HttpClient { BaseAddress = new Uri(listening.Groups[1].Value) };
            Assert.Equal("Healthy", await http.GetStringAsync("/health"));
            var metrics = await http.GetStringAsync("/metrics");
            Assert.Contains($"service_version=\"{ReleasePackages.Version}\"", metrics);
            // The runtime's meter, and ASP.NET Core's, which counted the health check just made.
            Assert.Contains("dotnet_gc_", metrics);
            Assert.Contains("http_server_request_duration_seconds", metrics);

            // Process.Kill would send SIGKILL, which gives the service no chance to shut down and
            // exit with 0.
            using (var kill = Process.Start("kill", new[] { "-TERM", service.Id.ToString() })) await kill.WaitForExitAsync();
            using var stopped = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // This also waits for the redirected streams to end, so Log() then holds the last
            // lines. After 60 seconds it throws, and the finally block kills the service.
            await service.WaitForExitAsync(stopped.Token);
            Assert.True(service.ExitCode == 0, Log());
            // One plain line an entry: the time, the level, the category and the message.
            var entries = Log().Split('\n').Where(l => l.Length > 0).ToList();
            Assert.Contains(entries, l => l.Contains("Quibblestar room service " + ReleasePackages.Version));
            Assert.All(entries, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (trce|dbug|info|warn|fail|crit): \S+\[\d+\] ", l));
        }
        finally
        {
            if (!service.HasExited) service.Kill(true);
        }
    }

    [Fact]
    public void The_systemd_unit_runs_the_packaged_program_as_a_dynamic_user_in_a_read_only_system_with_a_state_directory()
    {
        var unit = File.ReadAllText(Path.Combine(_folder, "quibblestar-server.service"));
        // Section headers such as [Service] hold no equals sign and drop out. Each line splits at
        // its first one, so A=B=C gives key A and value B=C.
        var settings = unit.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#') && l.Contains('='))
            .Select(l => (Key: l[..l.IndexOf('=')], Value: l[(l.IndexOf('=') + 1)..])).ToList();
        // Fails on a missing key and on a repeated one.
        string One(string key) => Assert.Single(settings, s => s.Key == key).Value;
        Assert.Equal("yes", One("DynamicUser"));
        Assert.Equal("strict", One("ProtectSystem"));
        Assert.Equal("yes", One("NoNewPrivileges"));
        Assert.Equal("quibblestar-server", One("StateDirectory"));
        Assert.Equal("quibblestar-server", One("ConfigurationDirectory"));
        Assert.Equal("SIGTERM", One("KillSignal"));
        Assert.DoesNotContain(settings, s => s.Key is "User" or "Group");
        Assert.Equal("/opt/quibblestar-server/Quibblestar.Server", One("ExecStart"));
        Assert.True(File.Exists(Path.Combine(_folder, "Quibblestar.Server")));
        // The stop timeout outlasts the drain time the service takes by default.
        Assert.True(int.Parse(One("TimeoutStopSec")) > new Server.RoomServiceOptions().DrainTime.TotalSeconds);

        // Without systemd-analyze the test ends here, passing on the checks above.
        if (ReleasePackages.Run("sh", "-c", "command -v systemd-analyze").Code != 0) return;
        // systemd's own check of the unit, pointed at the unpacked program.
        var copy = Path.Combine(_root, "quibblestar-server.service");
        // The verifier rejects a unit whose program does not exist, so the copy names the unpacked
        // one.
        File.WriteAllText(copy, unit.Replace("/opt/quibblestar-server/Quibblestar.Server", Path.Combine(_folder, "Quibblestar.Server")));
        var (code, output) = ReleasePackages.Run("systemd-analyze", "verify", copy);
        // Complaints can come with exit code 0, so the output is searched as well, but only for
        // this unit's name.
        Assert.True(code == 0 && !output.Contains("quibblestar-server.service:"), output);
    }
}
