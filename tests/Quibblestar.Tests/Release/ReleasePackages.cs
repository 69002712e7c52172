using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.Release;

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleasePackages>
{
    public const string Name = "Release packages";
}

/// <summary>
/// The packages that <c>release.sh</c> builds, built once for the tests that check them. A
/// build is kept in obj/release-test/ under a hash of everything that goes into it (the sources,
/// the resources, the packaging files, the script and the build settings), so a later run with
/// nothing changed takes the packages as they are instead of publishing four builds again.
/// </summary>
public sealed class ReleasePackages : IAsyncLifetime
{
    /// <summary>The version the tests release: not the development builds' own, so its stamping shows.</summary>
    public const string Version = "9.8.7";

    public string Repo { get; } = GameProcess.FindRepo();
    public string Folder { get; private set; } = "";

    public string Deb => Path.Combine(Folder, $"quibblestar_{Version}_amd64.deb");
    public string LinuxTarball => Path.Combine(Folder, $"quibblestar-{Version}-linux-x64.tar.gz");
    public string WindowsZip => Path.Combine(Folder, $"quibblestar-{Version}-win-x64.zip");
    public string MacZip => Path.Combine(Folder, $"quibblestar-{Version}-macos-arm64.zip");
    public string ServerTarball => Path.Combine(Folder, $"quibblestar-server-{Version}-linux-x64.tar.gz");

    public async Task InitializeAsync()
    {
        var cache = Path.Combine(Repo, "obj", "release-test");
        Folder = Path.Combine(cache, InputsHash());
        var done = Path.Combine(Folder, "complete");
        if (File.Exists(done)) return;
        if (Directory.Exists(cache))
            foreach (var old in Directory.GetDirectories(cache)) Directory.Delete(old, true);
        Directory.CreateDirectory(Folder);

        var psi = new ProcessStartInfo(Path.Combine(Repo, "release.sh")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Repo };
        foreach (var a in new[] { Version, "--out", Folder }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // A bound far past what four publishes take on a loaded machine; it only stops a hung build.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(20));
        await p.WaitForExitAsync(limit.Token);
        var log = await output + await errors;
        File.WriteAllText(Path.Combine(Folder, "release.log"), log);
        if (p.ExitCode != 0) throw new InvalidOperationException($"release.sh failed ({p.ExitCode}):\n{log}");
        File.WriteAllText(done, log);
    }

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>A hash of every file that goes into a package, by path and content.</summary>
    private string InputsHash()
    {
        var files = new List<string> { "release.sh", "Directory.Build.props", "Directory.Packages.props" };
        foreach (var top in new[] { "src", "packaging" })
            files.AddRange(Walk(Path.Combine(Repo, top)).Select(f => Path.GetRelativePath(Repo, f)));
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files.Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            sha.AppendData(SHA256.HashData(File.ReadAllBytes(Path.Combine(Repo, f))));
        }
        sha.AppendData(Encoding.UTF8.GetBytes(Version));
        return Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
    }

    private static IEnumerable<string> Walk(string dir)
    {
        foreach (var f in Directory.GetFiles(dir)) yield return f;
        foreach (var d in Directory.GetDirectories(dir))
        {
            var name = Path.GetFileName(d);
            if (name is "bin" or "obj" or "node_modules" or ".cache") continue;
            foreach (var f in Walk(d)) yield return f;
        }
    }

    /// <summary>Runs a program to its end and returns its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} did not end within two minutes");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>A fresh folder with <paramref name="archive"/> unpacked into it (tar, zip or dpkg-deb -x), removed by the caller.</summary>
    public static string Unpack(string archive)
    {
        var into = Directory.CreateTempSubdirectory("qs-pkg-").FullName;
        var (code, output) = archive.EndsWith(".deb", StringComparison.Ordinal) ? Run("dpkg-deb", "-x", archive, into)
            : archive.EndsWith(".zip", StringComparison.Ordinal) ? Run("unzip", "-q", archive, "-d", into)
            : Run("tar", "-xzf", archive, "-C", into);
        Assert.True(code == 0, $"unpacking {Path.GetFileName(archive)}: {output}");
        return into;
    }
}
