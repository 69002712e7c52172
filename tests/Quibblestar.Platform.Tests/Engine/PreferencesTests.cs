/*
 * Checks how Preferences loads, repairs and writes its JSON file, and that TextLog copes with a
 * file it cannot open. Each test has its own temporary folder, and a restart is played by building
 * a second Preferences on the same path. Setters change values in memory; Save or FlushIfDirty
 * brings them to disk. A damaged file is copied aside under a dated name at load, and later writes
 * must leave that copy alone.
 */
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Tests.Engine;

public class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qs-prefs-").FullName;
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_restart_and_the_write_leaves_no_temporary_file()
    {
        var log = new MemoryLog();
        var p = new Preferences(PrefsPath, log);
        p.SetInt("TotalCoins", 4900);
        p.SetString("PlayerName", "Asha \"A\" दोस्त");
        p.Save();
        var q = new Preferences(PrefsPath, log);
        // The second instance shares nothing with the first but the file, so these values were
        // read from disk.
        Assert.Equal(4900, q.GetInt("TotalCoins"));
        Assert.Equal("Asha \"A\" दोस्त", q.GetString("PlayerName"));
        Assert.Equal(7, q.GetInt("Missing", 7));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The rows are broken in different ways: two are not valid JSON, one is valid with text where
    /// a number belongs, and one has an array at its root instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"TotalCoins\":49")]       // cut off mid-write
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"ints\":{\"TotalCoins\":\"lots\"}}")]           // wrong type
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_is_set_aside_with_a_warning_and_defaults_are_used(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var log = new MemoryLog();
        var p = new Preferences(PrefsPath, log);
        // The fallback comes back, not the 49 that the cut-off row had reached.
        Assert.Equal(5000, p.GetInt("TotalCoins", 5000));
        Assert.NotNull(p.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(p.SetAsidePath!));
        // The name may say unreadable or malformed, as the rows differ in how much could be
        // parsed. The time part looks like 20240131T235959Z.
        Assert.Matches(@"prefs\.json\.(unreadable|malformed)-\d{8}T\d{6}Z", p.SetAsidePath);
        Assert.Contains(log.Lines, l => l.Level == "warn");
        p.SetInt("TotalCoins", 10);
        p.Save();
        Assert.Equal(content, File.ReadAllText(p.SetAsidePath!)); // the old file is never overwritten
    }

    [Fact]
    public void A_file_with_a_duplicate_key_and_bad_values_keeps_every_good_value_and_a_copy()
    {
        // The bad values are text for a number, a number above int.MaxValue (2147483647) and a
        // number for a string. AvatarId is legal in both places but appears twice.
        const string content = """
            {"version":1,
             "ints":{"PrivacyAccepted":1,"TotalCoins":"lots","TotalWon":99999999999,"AvatarId":3,"AvatarId":4},
             "strings":{"PlayerName":"Asha","CurrentLanguage":7}}
            """;
        File.WriteAllText(PrefsPath, content);
        var log = new MemoryLog();
        var p = new Preferences(PrefsPath, log);
        // Kept: what reads right, the last of a key given twice. Reset: only the bad values.
        Assert.Equal((1, 4, "Asha"), (p.GetInt("PrivacyAccepted"), p.GetInt("AvatarId"), p.GetString("PlayerName")));
        Assert.False(p.HasKey("TotalCoins") || p.HasKey("TotalWon") || p.HasKey("CurrentLanguage"));
        Assert.Equal(content, File.ReadAllText(p.SetAsidePath!));
        Assert.Matches(@"prefs\.json\.malformed-\d{8}T\d{6}Z", p.SetAsidePath);
        // One warning carries the whole list of problems, so the checks below look for each inside
        // the same message.
        var warning = Assert.Single(log.Lines, l => l.Message.Contains("the rest of it is kept"));
        Assert.Contains("\"TotalCoins\" is not a whole number", warning.Message);
        Assert.Contains("\"AvatarId\" is given twice", warning.Message);
        // The next flush writes the good values back; the copy stays as it was.
        p.FlushIfDirty();
        // No setter was called before that flush, so loading a damaged file must itself count as a
        // change. The rewritten file then loads with nothing to set aside.
        var again = new Preferences(PrefsPath, new MemoryLog());
        Assert.Equal((1, 4, "Asha"), (again.GetInt("PrivacyAccepted"), again.GetInt("AvatarId"), again.GetString("PlayerName")));
        Assert.Null(again.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(p.SetAsidePath!));
    }

    [Fact]
    public void A_write_that_fails_is_tried_again_later_not_at_every_frame()
    {
        // The preferences path is a folder: every write fails.
        Directory.CreateDirectory(PrefsPath);
        // The clock counts in milliseconds and the lambda captures this variable, so changing it
        // moves time for Preferences without any real waiting.
        var now = 0L;
        var log = new MemoryLog();
        var p = new Preferences(PrefsPath, log) { Clock = () => now };
        p.SetInt("A", 1);
        // 600 frames of 16 ms end at 9.6 s. The gaps between tries are 1, 2 and 4 s, so a further
        // doubling would put the next try at 15 s, after the loop.
        for (var frame = 0; frame < 600; frame++, now += 16) p.FlushIfDirty();
        // Ten seconds of frames: tries at 0, 1, 3 and 7 s, not 600.
        Assert.Equal(4, p.FailedWrites);
        // Four failures give one log line, so a lasting fault does not fill the log.
        Assert.Single(log.Lines, l => l.Message.Contains("could not be written"));
        // Once the path is free again the change is written at the next try.
        Directory.Delete(PrefsPath);
        // A minute is well past the current gap, so the next flush is allowed to try. The change
        // was kept in memory through the failures, and success sets the count back to 0.
        now += 60_000;
        p.FlushIfDirty();
        Assert.Equal(0, p.FailedWrites);
        Assert.Equal(1, new Preferences(PrefsPath, new MemoryLog()).GetInt("A"));
    }

    [Fact]
    public void A_log_whose_file_cannot_be_opened_writes_to_the_console_and_says_so()
    {
        // A file where the log's folder should be: the folder cannot be made.
        var blocker = Path.Combine(_dir, "logs");
        File.WriteAllText(blocker, "");
        using var log = new TextLog(Path.Combine(blocker, "quibblestar.log"), console: false);
        // The constructor does not throw but keeps the reason here, and the call below must still
        // work without a file.
        Assert.NotNull(log.FileProblem);
        log.Info("still logging");
    }

    [Fact]
    public void Delete_all_clears_and_a_flush_writes_only_when_something_changed()
    {
        var p = new Preferences(PrefsPath, new MemoryLog());
        // A fresh instance with no file has nothing to write, so the flush must not create one.
        p.FlushIfDirty();
        Assert.False(File.Exists(PrefsPath));
        p.SetInt("A", 1);
        p.FlushIfDirty();
        Assert.True(File.Exists(PrefsPath));
        // Clearing counts as a change too; otherwise the flush would leave the old value on disk.
        p.DeleteAll();
        p.FlushIfDirty();
        Assert.False(new Preferences(PrefsPath, new MemoryLog()).HasKey("A"));
    }
}
