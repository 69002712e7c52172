using System.Diagnostics;

namespace Quibblestar.AssetTool;

/// <summary>
/// Regenerates everything under src/Quibblestar/resources/ that the project makes or takes from
/// packages: fonts, sprites (UI kit, backgrounds, emoji pictures) with their manifest, sounds and the
/// licence files. Runs the same way every time: same sources, same bytes out.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var skipFetch = args.Contains("--no-fetch");
        var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
        if (args.Contains("-h") || args.Contains("--help"))
        {
            Console.WriteLine("dotnet run --project tools/AssetTool [-- --no-fetch] [-- --only fonts|sprites|audio|banner|cues] [-- --sheet FILE.png]");
            return 0;
        }

        var repo = FindRepoRoot();
        var tool = Path.Combine(repo, "tools", "AssetTool");
        var resources = Path.Combine(repo, "src", "Quibblestar", "resources");
        var sources = new Sources(tool);

        if (only == "banner")
        {
            // The share banner is drawn from the fonts and sprites on disk: no packages needed.
            var banner = new Output(resources);
            ShareBanner.Build(banner);
            Console.WriteLine($"assets: wrote {ShareBanner.File}");
            return 0;
        }

        if (only == "cues")
        {
            // The games' help hand and the refused tap's click, drawn and synthesised here with no
            // packages: written beside what is on disk, their rows merged into the manifest and the licence list.
            var cues = new Output(resources);
            HelpArt.Build(cues);
            Sounds.BuildCues(cues);
            cues.MergeManifest();
            Licenses.AddMade(cues);
            Console.WriteLine($"assets: wrote {string.Join(", ", cues.Written)}");
            return 0;
        }

        if (!skipFetch) RunFetch(tool);
        sources.Check();

        var output = new Output(resources);
        var clock = Stopwatch.StartNew();
        bool Want(string part) => only == null || only == part;

        if (Want("fonts")) Fonts.Build(sources, output);
        if (Want("sprites"))
        {
            output.ResetFolder("Sprites");
            UiKit.Build(output);
            Backgrounds.Build(output);
            using (var emoji = new Emoji(sources.EmojiIcons))
            {
                Pictures.Build(emoji, output);
                RaceArt.Build(emoji, output);
                TugArt.Build(emoji, output);
                FlipArt.Build(output);
                ShooterArt.Build(output);
                PirateArt.Build(output);
                HelpArt.Build(output);
            }
            output.WriteManifest();
            var sheet = args.SkipWhile(a => a != "--sheet").Skip(1).FirstOrDefault();
            if (sheet != null) ContactSheet.Write(output, Path.GetFullPath(sheet));
        }
        if (Want("audio")) Sounds.Build(output);
        // After the sprites, which it is drawn from.
        if (only == null) ShareBanner.Build(output);
        // The licence list describes what is on disk, so it is rewritten after any part.
        Licenses.Build(sources, output);

        Console.WriteLine($"assets: wrote {output.Written.Count} files to {Path.GetRelativePath(repo, resources)} in {clock.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    private static string FindRepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "tools", "AssetTool", "AssetTool.csproj"))) return dir.FullName;
            }
        }
        throw new InvalidOperationException("Cannot find the repository (a folder holding tools/AssetTool/AssetTool.csproj).");
    }

    private static void RunFetch(string tool)
    {
        var psi = new ProcessStartInfo("bash", [Path.Combine(tool, "fetch.sh")]) { UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Cannot start fetch.sh.");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"fetch.sh failed with exit code {p.ExitCode}.");
    }
}
