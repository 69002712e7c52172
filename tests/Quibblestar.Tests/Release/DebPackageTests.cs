using System.Diagnostics;
using Quibblestar.Platform.Links;
using Quibblestar.Tests.Window;

namespace Quibblestar.Tests.Release;

/// <summary>
/// The .deb, installed into a scratch root with dpkg-deb -x (never into the machine), and the
/// game run from there: its launcher on the PATH, its desktop entry, its own runtime and its own
/// room service, trimmed as the package ships them.
/// </summary>
[Collection(ReleaseCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DebPackageTests : IDisposable
{
    private readonly ReleasePackages _packages;
    private readonly string _root;

    public DebPackageTests(ReleasePackages packages)
    {
        _packages = packages;
        _root = ReleasePackages.Unpack(packages.Deb);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private string Launcher => Path.Combine(_root, "usr", "bin", "quibblestar");
    private string GameFolder => Path.Combine(_root, "usr", "lib", "quibblestar");
    private string DesktopEntryFile => Path.Combine(_root, "usr", "share", "applications", "quibblestar.desktop");

    private static string Field(string text, string key)
        => text.Split('\n').Select(l => l.TrimEnd('\r')).First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    [Fact]
    public void The_package_holds_the_game_under_usr_lib_a_launcher_on_the_path_its_entry_icon_and_licences_and_says_its_version()
    {
        var control = ReleasePackages.Run("dpkg-deb", "-f", _packages.Deb, "Package", "Version", "Architecture", "Depends").Output;
        Assert.Contains("Package: quibblestar", control);
        Assert.Contains($"Version: {ReleasePackages.Version}", control);
        Assert.Contains("Architecture: amd64", control);
        Assert.Contains("libicu", control);

        // The launcher is a relative link, so it works from this scratch root as from /.
        var link = new FileInfo(Launcher).LinkTarget;
        Assert.Equal("../lib/quibblestar/Quibblestar", link);
        Assert.True((File.GetUnixFileMode(Path.Combine(GameFolder, "Quibblestar")) & UnixFileMode.OtherExecute) != 0);
        var (code, output) = ReleasePackages.Run(Launcher, "--version");
        Assert.True(code == 0, output);
        Assert.Equal(ReleasePackages.Version, output.Trim());

        var entry = File.ReadAllText(DesktopEntryFile);
        Assert.Contains("x-scheme-handler/quibblestar", Field(entry, "MimeType"));
        Assert.Equal("quibblestar -- %u", Field(entry, "Exec"));
        var icon = Path.Combine(_root, "usr", "share", "icons", "hicolor", "256x256", "apps", Field(entry, "Icon") + ".png");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(icon)[..4]);

        var copyright = File.ReadAllText(Path.Combine(_root, "usr", "share", "doc", "quibblestar", "copyright"));
        foreach (var licence in Directory.GetFiles(Path.Combine(GameFolder, "resources", "LICENSES")))
            Assert.Contains(File.ReadAllText(licence).Trim(), copyright);
        Assert.Contains("SIL OPEN FONT LICENSE", copyright.ToUpperInvariant());

        // The runtime and the natives of Linux come along; what only an operator's service (its
        // metrics) or the compiler needs does not, nor the service's own launcher.
        foreach (var present in new[] { "libcoreclr.so", "libhostfxr.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libSDL2-2.0.so.0", "libopenal.so", "Quibblestar.Server.dll", "Orleans.Runtime.dll", "resources/Fonts/NotoSansJP-Regular.ttf" })
            Assert.True(File.Exists(Path.Combine(GameFolder, present)), $"{present} is in the package");
        foreach (var absent in new[] { "OpenTelemetry.dll", "OpenTelemetry.Exporter.Prometheus.AspNetCore.dll", "Microsoft.CodeAnalysis.dll", "Humanizer.dll", "Quibblestar.Server", "libcoreclrtraceptprovider.so" })
            Assert.False(File.Exists(Path.Combine(GameFolder, absent)), $"{absent} is left out");
        Assert.DoesNotContain("OpenTelemetry", File.ReadAllText(Path.Combine(GameFolder, "Quibblestar.deps.json")));

        // The tarball carries the same game.
        var tar = ReleasePackages.Unpack(_packages.LinuxTarball);
        try
        {
            var inTar = Path.Combine(tar, $"quibblestar-{ReleasePackages.Version}-linux-x64");
            static string[] Files(string dir) => Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(Files(GameFolder), Files(inTar));
        }
        finally { Directory.Delete(tar, true); }
    }

    [SkippableFact]
    public void The_desktop_entries_pass_desktop_file_validate()
    {
        Skip.If(ReleasePackages.Run("sh", "-c", "command -v desktop-file-validate").Code != 0, "desktop-file-validate is not installed (Debian's desktop-file-utils; test.sh installs it)");
        // The package's, and the one the game writes for a build unpacked by hand (--install-desktop-entry).
        var written = Path.Combine(_root, "written.desktop");
        File.WriteAllText(written, DesktopEntry.Contents(new[] { Path.Combine(GameFolder, "Quibblestar"), "--" }, Path.Combine(GameFolder, "resources", "Sprites", "Icons", "star.png")));
        foreach (var entry in new[] { DesktopEntryFile, written })
        {
            var (code, output) = ReleasePackages.Run("desktop-file-validate", entry);
            Assert.True(code == 0 && output.Trim() == "", $"{Path.GetFileName(entry)}: {output}");
        }
    }

    private GameProcess Installed(string name, IReadOnlyList<string>? prefix = null)
        => new(name) { Command = (prefix ?? Array.Empty<string>()).Append(Launcher).ToArray() };

    [Fact]
    public void The_installed_game_runs_headless_to_the_main_menu()
    {
        using var game = Installed("installed-headless");
        game.WritePrefs("{\"version\":1,\"ints\":{\"PrivacyAccepted\":1},\"strings\":{\"PlayerName\":\"Asha\"}}");
        game.WriteReplay(GameProcess.Quit(200));
        game.Run(maxFrames: 400, headless: true, extra: new[] { "--fast" });
        Assert.True(game.ExitCode == 0, game.Output + game.Log);
        Assert.Equal(new[] { "Loading", "Main" }, game.Events("scene").Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("MainScreen", game.Events("screen").Last().GetProperty("name").GetString());
        Assert.DoesNotContain("rror", game.Log);
    }

    /// <summary>
    /// Two installed copies play each other with nothing configured: the first serves the rooms
    /// inside itself at the default address, the second finds it there, and they race. This is the
    /// trimmed build's web server, hub, serializers and cluster runtime at work. Each copy runs in
    /// a network namespace of the test's own, whose loopback and default port belong to nobody else.
    /// </summary>
    [SkippableFact]
    public void Two_installed_copies_meet_on_the_first_ones_own_room_service_and_race_to_one_winner()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root" && ReleasePackages.Run("sh", "-c", "command -v ip").Code == 0,
            "a network namespace of the test's own needs root and the ip tool");
        var ns = $"qspkg-{Environment.ProcessId}-{Random.Shared.Next(1000, 9999)}";
        Assert.Equal(0, ReleasePackages.Run("ip", "netns", "add", ns).Code);
        try
        {
            Assert.Equal(0, ReleasePackages.Run("ip", "-n", ns, "link", "set", "lo", "up").Code);
            var prefix = new[] { "ip", "netns", "exec", ns };
            using var fast = Installed("installed-fast", prefix);
            using var slow = Installed("installed-slow", prefix);
            var names = new Dictionary<GameProcess, string> { [fast] = "Asha", [slow] = "Ben" };
            foreach (var (g, name) in names)
            {
                g.WritePrefs($"{{\"version\":1,\"ints\":{{\"PrivacyAccepted\":1}},\"strings\":{{\"PlayerName\":\"{name}\"}}}}");
                // Play once the menu shows, then tap until the result does: the faster tapper wins.
                g.WriteReplay(new[] { "{\"f\":10,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"MainScreen\"}" }
                    .Concat(GameProcess.Tap(20, GameProcess.PlayX, GameProcess.PlayY))
                    .Append($"{{\"f\":60,\"e\":\"wait\",\"trace\":\"screen\",\"n\":\"GameComplete\",\"k\":\"Space\",\"every\":{(g == fast ? 4 : 12)}}}")
                    .Append(GameProcess.Quit(120)).ToArray());
            }
            // Both start at once, so both look for a service at the default address together: one
            // serves it, the other finds it taken and uses that one.
            var runs = new[] { fast, slow }.Select(g => Task.Run(() => g.Run(maxFrames: 6000, headless: true, timeoutSeconds: 240))).ToArray();
            Task.WaitAll(runs);

            foreach (var g in new[] { fast, slow })
            {
                Assert.True(g.ExitCode == 0, g.Name + ": " + g.Output + g.Log);
                var opponent = Assert.Single(g.Events("opponent"));
                Assert.False(opponent.GetProperty("bot").GetBoolean(), g.Name + " met a bot, not the other copy\n" + g.Log);
                Assert.Equal(names[g == fast ? slow : fast], opponent.GetProperty("name").GetString());
            }
            Assert.Single(new[] { fast, slow }, g => g.Log.Contains("this game serves the rooms there itself"));
            var fastEnd = Assert.Single(fast.Events("match_end"));
            var slowEnd = Assert.Single(slow.Events("match_end"));
            Assert.Equal(fastEnd.GetProperty("winner").GetInt32(), slowEnd.GetProperty("winner").GetInt32());
            Assert.True(fastEnd.GetProperty("won").GetBoolean(), "the faster tapper wins");
            Assert.False(slowEnd.GetProperty("won").GetBoolean());
        }
        finally
        {
            ReleasePackages.Run("ip", "netns", "del", ns);
        }
    }

    [SkippableFact]
    public void The_installed_game_opens_its_window_and_draws_its_first_frames_under_Xvfb()
    {
        Skip.If(ReleasePackages.Run("sh", "-c", "command -v Xvfb").Code != 0, "Xvfb is not installed");
        // A display of its own: nothing of the window tests' display is touched.
        var display = Enumerable.Range(250, 60).Select(n => n + Random.Shared.Next(0, 100)).First(n => !File.Exists($"/tmp/.X{n}-lock"));
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 720x1280x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        try
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                Assert.True(!xvfb.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30), "Xvfb starts");
                Thread.Sleep(50);
            }
            using var game = Installed("installed-window");
            game.Environment["DISPLAY"] = $":{display}";
            game.WriteReplay(GameProcess.Shot(2, "first-frame"), GameProcess.Shot(40, "privacy"), GameProcess.Quit(45));
            game.Run(maxFrames: 200, extra: new[] { "--mute" });
            Assert.True(game.ExitCode == 0, game.Output + game.Log);
            Assert.Equal("PrivacyScreen", game.Events("screen").First().GetProperty("name").GetString());
            using (var first = new Shot(Path.Combine(game.ShotsDir, "first-frame.png")))
                Assert.Equal(450, first.Width);
            using var privacy = new Shot(Path.Combine(game.ShotsDir, "privacy.png"));
            Assert.True(privacy.DistinctColours() > 40, "the privacy screen is drawn with its text and art");
        }
        finally
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
    }
}
