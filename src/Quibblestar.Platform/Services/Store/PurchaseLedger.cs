using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// The store's record of what was bought: one JSON line per event, each with a checksum of its
/// entry, appended and flushed to disk before the store acts on it. A purchase is owed to the
/// player from its "paid" line until its "acknowledged" line. The file lives in the store's own
/// folder, so resetting the game does not touch it.
/// <para>
/// A ledger with lines that cannot be read (a torn last line after a crash, a damaged file) is
/// copied aside as it was, the error names the lines, and the ledger is rewritten with every
/// entry that can be read. A file that cannot be read at all is left alone and nothing is
/// written to it this run.
/// </para>
/// </summary>
public sealed class PurchaseLedger
{
    public const string FileName = "purchases.jsonl";

    private readonly List<LedgerEntry> _entries = new();
    private readonly ILog _log;

    public PurchaseLedger(string path, ILog log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public IReadOnlyList<LedgerEntry> Entries => _entries;

    /// <summary>Where the file was copied when some of it could not be read; null when it read cleanly.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The problems found when the ledger was read, one per unreadable line.</summary>
    public IReadOnlyList<string> Problems => _problems;
    private readonly List<string> _problems = new();

    /// <summary>True when the file could not be read and is kept as it is: the store cannot sell.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Writes an entry and flushes it to disk; throws <see cref="IOException"/> when it cannot.</summary>
    public void Append(LedgerEntry entry)
    {
        if (IsReadOnly) throw new IOException($"The purchase ledger {FilePath} could not be read and is not written to.");
        var created = !File.Exists(FilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var bytes = Encoding.UTF8.GetBytes(Line(entry) + "\n");
        using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (created) SyncDirectory(Path.GetDirectoryName(FilePath)!);
        _entries.Add(entry);
    }

    /// <summary>Purchases paid and not yet acknowledged, in the order they were paid.</summary>
    public IEnumerable<LedgerEntry> Unacknowledged()
        => Paid().Where(p => !_entries.Any(e => e.Op == LedgerEntry.Acknowledged && e.Transaction == p.Transaction));

    /// <summary>The non-consumables paid for, the first purchase of each product.</summary>
    public IEnumerable<LedgerEntry> Owned()
        => Paid().Where(p => p.Type == ProductType.NonConsumable).GroupBy(p => p.Product).Select(g => g.First());

    /// <summary>Orders whose payment has no outcome yet (the store was still processing them).</summary>
    public IEnumerable<LedgerEntry> Processing()
        => _entries.Where(o => o.Op == LedgerEntry.Ordered && !_entries.Any(e => e.Transaction == o.Transaction && e.Op is LedgerEntry.Paid or LedgerEntry.Declined));

    public bool IsAcknowledged(string transaction) => _entries.Any(e => e.Op == LedgerEntry.Acknowledged && e.Transaction == transaction);

    private IEnumerable<LedgerEntry> Paid()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in _entries)
            if (e.Op == LedgerEntry.Paid && seen.Add(e.Transaction)) yield return e;
    }

    private static JsonObject EntryObject(LedgerEntry e) => new()
    {
        ["op"] = e.Op,
        ["tx"] = e.Transaction,
        ["product"] = e.Product,
        ["type"] = e.Type.ToString(),
        ["price"] = e.Price,
        ["at"] = e.At,
    };

    /// <summary>The line for an entry: the entry's JSON and the SHA-256 of exactly that text.</summary>
    public static string Line(LedgerEntry e)
    {
        var body = EntryObject(e).ToJsonString();
        return "{\"entry\":" + body + ",\"sum\":\"" + Sum(body) + "\"}";
    }

    private static string Sum(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));

    /// <summary>The entry of one line, or null with the reason it cannot be read.</summary>
    public static LedgerEntry? Parse(string line, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entry", out var entry) || entry.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sum", out var sum) || sum.ValueKind != JsonValueKind.String)
            {
                problem = "it is not a ledger entry";
                return null;
            }
            if (!string.Equals(Sum(entry.GetRawText()), sum.GetString(), StringComparison.OrdinalIgnoreCase))
            {
                problem = "its checksum does not match";
                return null;
            }
            string Str(string name) => entry.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var op = Str("op");
            var tx = Str("tx");
            if (op is not (LedgerEntry.Ordered or LedgerEntry.Paid or LedgerEntry.Declined or LedgerEntry.Acknowledged) || tx.Length == 0
                || !Enum.TryParse<ProductType>(Str("type"), out var type))
            {
                problem = "its entry is incomplete";
                return null;
            }
            return new LedgerEntry(op, tx, Str("product"), type, Str("price"), Str("at"));
        }
        catch (JsonException)
        {
            problem = "it is not valid JSON";
            return null;
        }
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            IsReadOnly = true;
            _log.Error($"The purchase ledger {FilePath} cannot be read (it is a folder); it is left as it is and nothing can be bought this run.");
            return;
        }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsReadOnly = true;
            _log.Error($"The purchase ledger {FilePath} cannot be read ({e.Message}); it is left as it is and nothing can be bought this run.");
            return;
        }
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        var start = 0;
        var number = 0;
        while (start < bytes.Length)
        {
            var end = Array.IndexOf(bytes, (byte)'\n', start);
            var last = end < 0;
            if (last) end = bytes.Length;
            number++;
            var span = bytes.AsSpan(start, end - start);
            start = end + 1;
            if (span.Trim((byte)'\r').IsEmpty) continue;
            string text;
            try { text = utf8.GetString(span); }
            catch (DecoderFallbackException)
            {
                _problems.Add($"line {number}: it is not UTF-8 text");
                continue;
            }
            var entry = Parse(text, out var problem);
            if (entry != null) _entries.Add(entry);
            else _problems.Add($"line {number}: {problem}" + (last ? " (the last line, cut short)" : ""));
        }
        if (_problems.Count == 0) return;
        Repair();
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
            var temp = FilePath + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(string.Concat(_entries.Select(e => Line(e) + "\n"))));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            SyncDirectory(Path.GetDirectoryName(FilePath)!);
            _log.Error($"The purchase ledger {FilePath} has {_problems.Count} unreadable line(s) ({string.Join("; ", _problems)}). "
                + $"Its {_entries.Count} readable entries are kept, and the file as it was is kept as {aside}.");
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
