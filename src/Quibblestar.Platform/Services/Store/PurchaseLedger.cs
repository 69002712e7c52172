using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// The store's record of what was bought: one JSON line per event, appended and flushed to disk
/// before the store acts on it. A purchase is owed to the player from its "paid" line until its
/// "acknowledged" line. The file lives in the store's own folder, so resetting the game does not
/// touch it.
/// <para>
/// Each entry is numbered (1, 2, 3...) and signed with the store's key (<see cref="LedgerKey"/>):
/// a line the store did not write (an added "paid" line, an edited one) does not verify and is
/// refused. Beside the ledger a signed seal, "purchases.seal", says how many entries were
/// written, so entries taken out of the ledger (a removed acknowledgement) leave a gap that shows:
/// nothing owed from before such a gap is handed over again, since its acknowledgement may be
/// what was removed. A ledger of the unsigned form that came before is signed as it stands the
/// first time it is read, every entry kept; after that unsigned lines are refused.
/// </para>
/// <para>
/// A ledger with lines that cannot be read or do not verify (a torn last line after a crash, a
/// damaged or edited file) is copied aside as it was, the error names the lines, and the ledger is
/// rewritten with every entry that verifies. A file that cannot be read at all, or whose key is
/// gone, is left alone and nothing is written to it this run.
/// </para>
/// </summary>
public sealed class PurchaseLedger
{
    public const string FileName = "purchases.jsonl";
    public const string SealName = "purchases.seal";

    private readonly List<LedgerEntry> _entries = new();
    private readonly List<long> _numbers = new();
    private readonly ILog _log;
    private readonly string _folder;
    private LedgerKey? _key;
    /// <summary>The number the seal on disk holds.</summary>
    private long _sealed;
    /// <summary>The highest entry number written.</summary>
    private long _last;
    /// <summary>Entries up to this number may have lost their acknowledgement: they are owed no more.</summary>
    private long _doubtThrough;

    public PurchaseLedger(string path, ILog log)
    {
        FilePath = path;
        _folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public string SealPath => Path.Combine(_folder, SealName);

    public string KeyPath => Path.Combine(_folder, LedgerKey.FileName);

    public IReadOnlyList<LedgerEntry> Entries => _entries;

    /// <summary>Where the file was copied when some of it could not be read; null when it read cleanly.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The problems found when the ledger was read, one per refused line or missing stretch of entries.</summary>
    public IReadOnlyList<string> Problems => _problems;
    private readonly List<string> _problems = new();

    /// <summary>True when the file could not be read and is kept as it is: the store cannot sell.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Signs an entry, writes it and flushes it to disk; throws <see cref="IOException"/> when it cannot.</summary>
    public void Append(LedgerEntry entry)
    {
        if (IsReadOnly) throw new IOException($"The purchase ledger {FilePath} could not be read and is not written to.");
        var key = EnsureKey();
        var number = Math.Max(_sealed, _last) + 1;
        var created = !File.Exists(FilePath);
        Directory.CreateDirectory(_folder);
        var bytes = Encoding.UTF8.GetBytes(LedgerLine.Format(key, entry, number) + "\n");
        using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (created) SyncDirectory(_folder);
        _entries.Add(entry);
        _numbers.Add(number);
        _last = number;
        // The entry is written: a seal that cannot follow only lags behind (it counts at least
        // what it says), so the entry stands and the next write seals it.
        try { WriteSeal(key, number); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.WarnOnce("ledger-seal", $"The purchase ledger's seal {SealPath} could not be written ({e.Message}); it is written again with the next entry.");
        }
    }

    /// <summary>
    /// Purchases paid and not yet acknowledged, in the order they were paid; none from before
    /// entries that went missing.
    /// </summary>
    public IEnumerable<LedgerEntry> Unacknowledged()
        => Paid().Where(p => p.Number > _doubtThrough && !IsAcknowledged(p.Entry.Transaction)).Select(p => p.Entry);

    /// <summary>The non-consumables paid for, the first purchase of each product.</summary>
    public IEnumerable<LedgerEntry> Owned()
        => Paid().Select(p => p.Entry).Where(p => p.Type == ProductType.NonConsumable).GroupBy(p => p.Product).Select(g => g.First());

    /// <summary>Orders whose payment has no outcome yet (the store was still processing them); none from before entries that went missing.</summary>
    public IEnumerable<LedgerEntry> Processing()
        => Numbered().Where(o => o.Entry.Op == LedgerEntry.Ordered && o.Number > _doubtThrough
            && !_entries.Any(e => e.Transaction == o.Entry.Transaction && e.Op is LedgerEntry.Paid or LedgerEntry.Declined)).Select(o => o.Entry);

    public bool IsAcknowledged(string transaction) => _entries.Any(e => e.Op == LedgerEntry.Acknowledged && e.Transaction == transaction);

    private IEnumerable<(LedgerEntry Entry, long Number)> Numbered() => _entries.Select((e, i) => (e, _numbers[i]));

    private IEnumerable<(LedgerEntry Entry, long Number)> Paid()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Numbered())
            if (p.Entry.Op == LedgerEntry.Paid && seen.Add(p.Entry.Transaction)) yield return p;
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            IsReadOnly = true;
            _log.Error($"The purchase ledger {FilePath} cannot be read (it is a folder); it is left as it is and nothing can be bought this run.");
            return;
        }
        var lines = new List<(int Number, LedgerLine Line)>();
        if (File.Exists(FilePath) && !ReadLines(lines)) return;
        var found = LedgerKey.Read(_folder, out _key, out var tightened);
        if (tightened) _log.Warn($"The store's key {KeyPath} could be read by others; it is the player's own again.");
        var sealFound = File.Exists(SealPath) || Directory.Exists(SealPath);
        var anySigned = lines.Any(l => l.Line.Signed);
        if (found != LedgerKey.Found.Key && (anySigned || sealFound))
        {
            IsReadOnly = true;
            _log.Error($"The purchase ledger {FilePath} is signed with the store's key {KeyPath}, which is "
                + (found == LedgerKey.Found.Missing ? "missing" : "damaged") + "; the ledger is left as it is and nothing can be bought this run. "
                + "Put the key back from a copy of the store's folder to buy again.");
            return;
        }
        if (found == LedgerKey.Found.Damaged)
            _log.Warn($"The store's key {KeyPath} is damaged and nothing was signed with it; a new one is made when the ledger is next written.");
        var seal = sealFound ? ReadSeal() : null;
        // The unsigned form is taken once, as the ledger that was there before signing began:
        // never beside signed entries, nor once a seal counts any.
        var migrating = !anySigned && lines.Any(l => l.Line.Unsigned) && (!sealFound || seal is { Number: 0 });
        var numbers = new HashSet<long>();
        foreach (var (lineNumber, line) in lines)
        {
            string? problem = line.Problem;
            long number = line.Number;
            if (problem == null && line.Unsigned)
            {
                if (migrating) number = _entries.Count + 1;
                else problem = "it is not signed";
            }
            else if (problem == null && !_key!.Verifies(line.Body, line.Mac!)) problem = "its signature does not match";
            else if (problem == null && numbers.Contains(number)) problem = $"it repeats entry {number}";
            if (problem != null)
            {
                _problems.Add($"line {lineNumber}: {problem}" + (lineNumber == lines[^1].Number && !_endsWithNewline ? " (the last line, cut short)" : ""));
                continue;
            }
            numbers.Add(number);
            _entries.Add(line.Entry!);
            _numbers.Add(number);
        }
        var refused = _problems.Count > 0;
        _last = _numbers.Count == 0 ? 0 : _numbers.Max();
        _sealed = seal?.Number ?? 0;
        _doubtThrough = seal?.Doubt ?? 0;
        var sealGood = seal != null;
        if (!sealGood && _numbers.Count > 0 && !migrating)
        {
            // Entries written and no seal that counts them: how many came after them is unknown.
            _doubtThrough = Math.Max(_doubtThrough, _last);
            _problems.Add($"its seal {SealPath} is missing or does not verify");
        }
        else
        {
            var gap = LastMissing(numbers, Math.Max(_sealed, _last));
            if (gap > 0)
            {
                _doubtThrough = Math.Max(_doubtThrough, gap);
                _problems.Add($"entries up to {gap} are not all there");
            }
        }
        if (_doubtThrough > (seal?.Doubt ?? 0))
            _log.Error($"The purchase ledger {FilePath} has lost entries (removed or damaged): nothing owed from its first {_doubtThrough} entries is handed over again, since their acknowledgements may be among what was lost.");
        if (refused) Repair();
        else if (migrating) Migrate();
        // The doubt and the count are kept in the seal, so they hold at the next start too.
        if (!IsReadOnly && _key != null && (!sealGood || _doubtThrough != (seal?.Doubt ?? 0) || _last > _sealed))
        {
            try { WriteSeal(_key, Math.Max(_sealed, _last)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"The purchase ledger's seal {SealPath} could not be written ({e.Message}).");
            }
        }
    }

    private bool _endsWithNewline = true;

    // The file's lines as read; false (and the ledger read-only) when the file cannot be read.
    private bool ReadLines(List<(int Number, LedgerLine Line)> into)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadOnly = true;
            _log.Error($"The purchase ledger {FilePath} cannot be read ({e.Message}); it is left as it is and nothing can be bought this run.");
            return false;
        }
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var start = 0;
        var number = 0;
        while (start < bytes.Length)
        {
            var end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0)
            {
                end = bytes.Length;
                _endsWithNewline = false;
            }
            number++;
            var span = bytes.AsSpan(start, end - start);
            start = end + 1;
            if (span.Trim((byte)'\r').IsEmpty) continue;
            string text;
            try { text = utf8.GetString(span); }
            catch (DecoderFallbackException)
            {
                into.Add((number, LedgerLine.Refused("it is not UTF-8 text")));
                continue;
            }
            into.Add((number, LedgerLine.Parse(text)));
        }
        return true;
    }

    /// <summary>The largest number from 1 to <paramref name="top"/> that is not among <paramref name="numbers"/>; 0 when none is missing.</summary>
    private static long LastMissing(HashSet<long> numbers, long top)
    {
        for (var n = top; n >= 1; n--)
            if (!numbers.Contains(n)) return n;
        return 0;
    }

    private LedgerKey EnsureKey()
    {
        if (_key != null) return _key;
        _key = LedgerKey.Create(_folder);
        // Nothing is signed before the key exists. Sealed at nothing from the start, so a ledger
        // with signed entries and no seal has lost it; and a signing of the unsigned ledger cut
        // short here finds a seal of nothing and signs it again.
        WriteSeal(_key, 0);
        return _key;
    }

    private static string SealText(long number, long doubt) => $"seal {number} {doubt}";

    /// <summary>The seal's count and doubt, or null when it cannot be read or does not verify.</summary>
    private (long Number, long Doubt)? ReadSeal()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(SealPath));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("n", out var n) && n.TryGetInt64(out var number) && number >= 0
                && root.TryGetProperty("doubt", out var d) && d.TryGetInt64(out var doubt) && doubt >= 0
                && root.TryGetProperty("mac", out var mac) && mac.ValueKind == JsonValueKind.String
                && _key!.Verifies(SealText(number, doubt), mac.GetString()!))
                return (number, doubt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException) { }
        return null;
    }

    // Written whole to a temporary file, flushed, then renamed over the old seal.
    private void WriteSeal(LedgerKey key, long number)
    {
        var text = $"{{\"n\":{number},\"doubt\":{_doubtThrough},\"mac\":\"{key.Sign(SealText(number, _doubtThrough))}\"}}\n";
        var temp = SealPath + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(Encoding.ASCII.GetBytes(text));
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, SealPath, overwrite: true);
        SyncDirectory(_folder);
        _sealed = number;
    }

    // Writes every kept entry, signed, to a temporary file, then renames it over the ledger.
    private void Rewrite()
    {
        var key = EnsureKey();
        var temp = FilePath + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(Encoding.UTF8.GetBytes(string.Concat(_entries.Select((e, i) => LedgerLine.Format(key, e, _numbers[i]) + "\n"))));
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
        SyncDirectory(_folder);
    }

    // The unsigned ledger, signed as it stands: the same entries, in the same order.
    private void Migrate()
    {
        try
        {
            Rewrite();
            _log.Info($"The purchase ledger {FilePath} is now signed with the store's key; its {_entries.Count} entries are kept as they were.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadOnly = true;
            _log.Error($"The purchase ledger {FilePath} could not be signed ({e.Message}); it is left as it is and nothing can be bought this run.");
        }
    }

    // Keeps the file as it was beside the ledger, then replaces the ledger with what could be read.
    private void Repair()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Copy(FilePath, aside);
            SetAsidePath = aside;
            Rewrite();
            _log.Error($"The purchase ledger {FilePath} has {_problems.Count} problem(s) ({string.Join("; ", _problems)}). "
                + $"Its {_entries.Count} entries that verify are kept, and the file as it was is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadOnly = true;
            _log.Error($"The purchase ledger {FilePath} has unreadable lines ({string.Join("; ", _problems)}) and could not be set aside ({e.Message}); "
                + "it is left as it is and nothing can be bought this run.");
        }
    }

    /// <summary>Flushes a folder's entries, so a new or renamed file survives a power cut too (Linux and macOS).</summary>
    private static void SyncDirectory(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Native.open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc")] public static extern int close(int fd);
    }
}
