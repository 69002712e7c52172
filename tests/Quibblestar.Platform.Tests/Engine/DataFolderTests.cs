/*
 * Checks that DataFolder.DeleteAllBut empties a folder except for the names it is told to keep.
 * xUnit builds a new instance of the class for each test, so each works under its own temporary
 * root, which Dispose removes. The data folder is not made in advance: the first test creates it
 * through its nested paths.
 */
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Tests.Engine;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("qs-datafolder-").FullName;
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A kept folder with what it holds.</summary>
    private const string KeptFolder = "store";

    [Fact]
    public void Everything_but_the_kept_entries_goes_and_a_link_goes_without_what_it_points_to()
    {
        Directory.CreateDirectory(Path.Combine(Data, "replays", "deep"));
        File.WriteAllText(Path.Combine(Data, "replays", "deep", "a.jsonl"), "{}");
        File.WriteAllText(Path.Combine(Data, "prefs.json.unreadable"), "?");
        Directory.CreateDirectory(Path.Combine(Data, KeptFolder));
        File.WriteAllText(Path.Combine(Data, KeptFolder, "ledger.jsonl"), "bought\n");
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{}");
        // A folder outside the data folder, linked from inside it: only the link is the game's.
        var outside = Path.Combine(_root, "photos");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.png"), "png");
        // The link has the same name as its target but lives inside Data, so a delete that
        // followed it would take keep.png too.
        Directory.CreateSymbolicLink(Path.Combine(Data, "photos"), outside);

        var log = new MemoryLog();
        var failures = DataFolder.DeleteAllBut(Data, new[] { KeptFolder, "settings.json" }, log);

        Assert.Equal(0, failures);
        // Order sorts the names because the file system promises no order of its own.
        Assert.Equal(new[] { "settings.json", "store" }, Directory.EnumerateFileSystemEntries(Data).Select(Path.GetFileName).Order());
        Assert.Equal("bought\n", File.ReadAllText(Path.Combine(Data, "store", "ledger.jsonl")));
        Assert.Equal("png", File.ReadAllText(Path.Combine(outside, "keep.png")));
    }

    /// <summary>
    /// A folder that does not exist counts as 0 failures, not as an error.
    /// </summary>
    [Fact]
    public void A_missing_folder_has_nothing_to_delete()
        => Assert.Equal(0, DataFolder.DeleteAllBut(Path.Combine(_root, "never"), Array.Empty<string>(), new MemoryLog()));
}
