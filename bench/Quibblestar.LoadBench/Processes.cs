using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quibblestar.LoadBench;

/// <summary>Starts child processes pinned to cores, with the open-file limit raised.</summary>
public static class Launch
{
    public static ProcessStartInfo Command(string? cores, int openFiles, string dll, IEnumerable<string> args)
    {
        var argv = new List<string>();
        if (cores != null) argv.AddRange(["taskset", "-c", cores]);
        // prlimit and taskset exec what they start, so the process id is the program's own.
        if (openFiles > 0) argv.AddRange(["prlimit", $"--nofile={openFiles}"]);
        argv.AddRange(["dotnet", dll]);
        argv.AddRange(args);
        var psi = new ProcessStartInfo(argv[0]) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in argv.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_TieredPGO"] = "1";
        return psi;
    }

    /// <summary>
    /// The open-file limit children get: the one asked for, within this process's hard limit
    /// (raising the hard limit needs a privilege a container may not grant); 0 when there is
    /// nothing to raise.
    /// </summary>
    public static int OpenFiles(int wanted, out string said)
    {
        var line = File.ReadLines("/proc/self/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        long Parse(string v) => v == "unlimited" ? long.MaxValue : long.Parse(v, CultureInfo.InvariantCulture);
        var soft = Parse(f[3]);
        var hard = Parse(f[4]);
        var limit = (int)Math.Min(wanted, hard);
        said = $"this process {f[3]} soft, {f[4]} hard; the bench's processes get {Math.Max(limit, soft)}" + (wanted > hard ? $" (asked {wanted}, above the hard limit, which this machine does not let even root raise)" : "");
        return limit > soft ? limit : 0;
    }

    /// <summary>The repository's root, found from where this program runs.</summary>
    public static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quibblestar.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from the repository's build output");
    }
}

/// <summary>A service under test in a process of its own: the room service or the bare relay.</summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly HttpClient _http;

    public string Name { get; }
    public Uri Address { get; }
    public int Pid => _process.Id;

    private ServiceProcess(string name, Process process, Uri address)
    {
        Name = name;
        _process = process;
        Address = address;
        _http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<ServiceProcess> StartAsync(string name, string dll, int port, string? cores, int openFiles, IEnumerable<string> extra)
    {
        var address = new Uri($"http://127.0.0.1:{port}");
        var psi = Launch.Command(cores, openFiles, dll, new[] { "--urls", address.ToString().TrimEnd('/') }.Concat(extra));
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + dll);
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var s = new ServiceProcess(name, p, address);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (p.HasExited) throw new InvalidOperationException($"{name} exited with {p.ExitCode}: {errors}");
            try
            {
                if ((await s._http.GetAsync("/health")).IsSuccessStatusCode) return s;
            }
            catch (HttpRequestException) { }
            if (DateTime.UtcNow > deadline) throw new TimeoutException(name + " did not answer /health");
            await Task.Delay(200);
        }
    }

    /// <summary>The process's CPU time (user and system) in milliseconds, read from /proc.</summary>
    public double CpuMs()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of stat (utime, stime), counted from after the command name.
        var ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        return ticks * 1000.0 / 100;
    }

    /// <summary>Resident and private (anonymous resident) memory in bytes, from /proc.</summary>
    public (long Resident, long Private) Memory()
    {
        long rss = 0, anon = 0;
        foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
        }
        return (rss, anon);
        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>The process's own figures: bytes allocated so far, work items, the GC heap.</summary>
    /// <remarks>A build without the figures (an older one) gives zeros: its allocation is then not known.</remarks>
    public async Task<Figures> FiguresAsync(bool collect = false)
    {
        var answer = await _http.GetAsync("/diagnostics/process" + (collect ? "?collect=1" : ""));
        if (!answer.IsSuccessStatusCode) return default;
        var json = await answer.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        // An older build serves no pause time or gate waits: zeros.
        double Optional(string name) => r.TryGetProperty(name, out var v) ? v.GetDouble() : 0;
        return new Figures(r.GetProperty("allocatedBytes").GetInt64(), r.GetProperty("workItems").GetInt64(), r.GetProperty("heapBytes").GetInt64(),
            r.GetProperty("gen0").GetInt32(), r.GetProperty("gen2").GetInt32(), Optional("gcPauseMs"), (long)Optional("roomWaits"),
            r.TryGetProperty("rooms", out var rooms) ? rooms.GetInt32() : -1);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}

/// <summary>What the service says of itself; <see cref="Rooms"/> is the room grains its node holds (-1 from a build that does not say).</summary>
public readonly record struct Figures(long Allocated, long WorkItems, long HeapBytes, int Gen0, int Gen2, double GcPauseMs, long RoomWaits, int Rooms);

/// <summary>A load-client process of this program, driven by lines on its standard input.</summary>
public sealed class WorkerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private WorkerProcess(Process process) => _process = process;

    /// <param name="guest">Where the second member of each pair connects, when not to <paramref name="service"/>.</param>
    /// <param name="version">The application version the clients say in their hello.</param>
    /// <param name="dll">This program's build, for a caller that is another program.</param>
    public static async Task<WorkerProcess> StartAsync(Uri service, string? cores, int openFiles, Uri? guest = null, string version = "bench", string? dll = null)
    {
        dll ??= Path.Combine(AppContext.BaseDirectory, "Quibblestar.LoadBench.dll");
        var p = Process.Start(Launch.Command(cores, openFiles, dll, ["--worker", service.ToString(), (guest ?? service).ToString(), version]))!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("worker: " + e.Data); };
        p.BeginErrorReadLine();
        var w = new WorkerProcess(p);
        var first = await p.StandardOutput.ReadLineAsync();
        if (first != "ready") throw new InvalidOperationException("worker said " + first);
        return w;
    }

    public async Task<string> AskAsync(string command)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
        var line = await _process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("worker gone");
        if (line.StartsWith("error", StringComparison.Ordinal)) throw new InvalidOperationException("worker: " + line);
        return line;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _process.StandardInput.WriteLineAsync("quit");
            await _process.StandardInput.FlushAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (Exception)
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
