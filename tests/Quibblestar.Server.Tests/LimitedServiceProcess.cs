using System.Diagnostics;
using System.Text;

namespace Quibblestar.Server.Tests;

/// <summary>
/// The service's own program in a process of its own, started under an open-file limit of the
/// test's choosing (prlimit), on a port it picks as it binds; what it prints is kept.
/// </summary>
public sealed class LimitedServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private LimitedServiceProcess(Process process) => _process = process;

    public Uri Address { get; private set; } = null!;
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>Why these tests cannot run here (no prlimit), or null.</summary>
    public static string? Unavailable()
        => Cluster.ServiceCluster.FindOnPath("prlimit") == null ? "prlimit is not installed (Debian package util-linux): the open-file limit is not tested" : null;

    /// <summary>Starts the service with at most <paramref name="openFiles"/> open files and the given settings; returns once it answers its health check.</summary>
    public static async Task<LimitedServiceProcess> StartAsync(int openFiles, params string[] settings)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo("prlimit") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--nofile={openFiles}", dotnet, Cluster.ServiceNode.ServerDll(), "--urls", "http://127.0.0.1:0" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add($"--RoomService:AcceptedVersions:0={RoomServiceFixture.Version}");
        foreach (var s in settings) start.ArgumentList.Add("--RoomService:" + s);
        start.Environment["DOTNET_gcServer"] = "0";
        // The address the service bound is in its start-up log line.
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        var p = new LimitedServiceProcess(Process.Start(start)!);
        var bound = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(string? line)
        {
            if (line == null) return;
            lock (p._output) p._output.AppendLine(line);
            var at = line.IndexOf("http://127.0.0.1:", StringComparison.Ordinal);
            if (at >= 0 && line.Contains("listening", StringComparison.OrdinalIgnoreCase))
                bound.TrySetResult(new Uri(new string(line[at..].TakeWhile(c => c != '"' && c != ' ' && c != '\\').ToArray())));
        }
        p._process.OutputDataReceived += (_, e) => Read(e.Data);
        p._process.ErrorDataReceived += (_, e) => Read(e.Data);
        p._process.BeginOutputReadLine();
        p._process.BeginErrorReadLine();
        var exited = p._process.WaitForExitAsync();
        var first = await Task.WhenAny(bound.Task, exited, Task.Delay(TimeSpan.FromSeconds(90)));
        if (first != bound.Task)
        {
            await p.DisposeAsync();
            throw new InvalidOperationException("the service did not start:\n" + p.Output);
        }
        p.Address = bound.Task.Result;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        for (var i = 0; ; i++)
        {
            try
            {
                if ((await http.GetAsync(new Uri(p.Address, "/health"))).IsSuccessStatusCode) return p;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && i < 100)
            {
            }
            await Task.Delay(100);
        }
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>The files the process holds open now.</summary>
    public int OpenFiles => Directory.GetFiles($"/proc/{Pid}/fd").Length;

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
