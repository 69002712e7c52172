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
        Assert.Equal(4900, q.GetInt("TotalCoins"));
        Assert.Equal("Asha \"A\" दोस्त", q.GetString("PlayerName"));
        Assert.Equal(7, q.GetInt("Missing", 7));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(log.Lines);
    }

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
        Assert.Equal(5000, p.GetInt("TotalCoins", 5000));
        Assert.NotNull(p.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(p.SetAsidePath!));
        Assert.Matches(@"prefs\.json\.(unreadable|malformed)-\d{8}T\d{6}Z", p.SetAsidePath);
        Assert.Contains(log.Lines, l => l.Level == "warn");
        p.SetInt("TotalCoins", 10);
        p.Save();
        Assert.Equal(content, File.ReadAllText(p.SetAsidePath!)); // the old file is never overwritten
    }

    [Fact]
    public void Delete_all_clears_and_a_flush_writes_only_when_something_changed()
    {
        var p = new Preferences(PrefsPath, new MemoryLog());
        p.FlushIfDirty();
        Assert.False(File.Exists(PrefsPath));
        p.SetInt("A", 1);
        p.FlushIfDirty();
        Assert.True(File.Exists(PrefsPath));
        p.DeleteAll();
        p.FlushIfDirty();
        Assert.False(new Preferences(PrefsPath, new MemoryLog()).HasKey("A"));
    }
}
