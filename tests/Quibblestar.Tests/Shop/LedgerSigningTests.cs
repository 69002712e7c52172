/*
 * Runs PurchaseLedger over real files in a temporary folder. A test writes entries with one
 * ledger, changes the files on disk, then opens a new ledger on the same path, so the checks show
 * what loading makes of the changed files. They read the entries accepted, the problems named, the
 * transactions owed and the messages logged. xUnit makes a new instance of the class for each test
 * case, so folder and log start empty, and Dispose removes the folder afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Services.Store;

namespace Quibblestar.Tests.Shop;

/// <summary>
/// The purchase ledger's signatures, over real files: lines the store did not write are refused,
/// entries taken out leave nothing owed that may have been acknowledged, a ledger of the earlier
/// unsigned form is signed as it stands, and a ledger whose key is gone is left alone.
/// </summary>
public sealed class LedgerSigningTests : IDisposable
{
    internal const string Coins = "com.marrowind.fennimo.coins5000";
    internal const string NoAds = "com.marrowind.fennimo.removeads";

    private readonly string _folder = Directory.CreateTempSubdirectory("qs-ledger-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        // A folder that cannot be removed, say because a file in it is still open, must not fail a
        // test that has already passed its checks.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string LedgerPath => Path.Combine(_folder, PurchaseLedger.FileName);

    /// <summary>
    /// Loads the file again at each call, as the next start of the game would. The log is shared,
    /// so messages from earlier openings in the same test stay in it.
    /// </summary>
    private PurchaseLedger Open() => new(LedgerPath, _log);

    /// <summary>
    /// The type follows from the product, and price and time are fixed, so entries differ only in
    /// what a test passes in.
    /// </summary>
    private static LedgerEntry Entry(string op, string tx, string product = Coins)
        => new(op, tx, product, product == NoAds ? ProductType.NonConsumable : ProductType.Consumable, "$3.99", "2026-12-24T00:00:00Z");

    /// <summary>A line of the unsigned form the ledger had before: the entry and the SHA-256 of its text, which anyone can work out.</summary>
    internal static string UnsignedLine(string op, string tx, string product = Coins)
    {
        var type = product == NoAds ? "NonConsumable" : "Consumable";
        // Written out by hand because the sum covers the exact text: another field order or one
        // more space would give another hash. The same string is hashed and embedded.
        var body = $"{{\"op\":\"{op}\",\"tx\":\"{tx}\",\"product\":\"{product}\",\"type\":\"{type}\",\"price\":\"$3.99\",\"at\":\"2026-12-24T00:00:00Z\"}}";
        return "{\"entry\":" + body + ",\"sum\":\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\"}";
    }

    private void Write(params LedgerEntry[] entries)
    {
        var ledger = Open();
        // One ledger appends them in order, so entry i of the call stands on line i + 1 of a new
        // file. The tests pick lines by these positions.
        foreach (var e in entries) ledger.Append(e);
    }

    private string[] Lines() => File.ReadAllLines(LedgerPath);

    private static string[] Owed(PurchaseLedger ledger) => ledger.Unacknowledged().Select(e => e.Transaction).ToArray();

    [Fact]
    public void Entries_are_signed_with_a_key_only_the_player_can_read_and_lines_the_store_did_not_write_are_refused()
    {
        Write(Entry(LedgerEntry.Paid, "T1"), Entry(LedgerEntry.Acknowledged, "T1"));
        var key = Path.Combine(_folder, "ledger.key");
        // Unix file modes cannot be read on Windows, where the call throws, so the check is left
        // out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.All(Lines(), l => Assert.Contains("\"mac\":", l));
        // Kept before the file is tampered with, to compare with what the ledger leaves after it
        // has refused the added lines.
        var honest = File.ReadAllText(LedgerPath);

        // What a player could make without the key: a "paid" line with its plain checksum worked
        // out again (as the unsigned form had it, and in the signed form's place), and an edited
        // copy of an honest line.
        var body = "{\"n\":3,\"op\":\"paid\",\"tx\":\"T-free\",\"product\":\"" + Coins + "\",\"type\":\"Consumable\",\"price\":\"$3.99\",\"at\":\"2026-12-24T00:00:00Z\"}";
        // The array is built before the file is opened for appending, so Lines()[0] still reads
        // the honest first line, the payment of T1. The copy changes its transaction to T9 and
        // keeps the old signature.
        File.AppendAllLines(LedgerPath, new[]
        {
            UnsignedLine(LedgerEntry.Paid, "T-free"),
            "{\"entry\":" + body + ",\"mac\":\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body))) + "\"}",
            Lines()[0].Replace("\"T1\"", "\"T9\"", StringComparison.Ordinal),
        });

        var ledger = Open();
        Assert.Equal(new[] { "T1", "T1" }, ledger.Entries.Select(e => e.Transaction));
        Assert.Empty(Owed(ledger));
        Assert.Equal(new[] { "line 3: it is not signed", "line 4: its signature does not match", "line 5: its signature does not match" }, ledger.Problems);
        // Opening took the refused lines out of the ledger and left the honest text unchanged to
        // the byte; the refused ones remain readable in the file set aside.
        Assert.Equal(honest, File.ReadAllText(LedgerPath));
        Assert.Contains("T-free", File.ReadAllText(ledger.SetAsidePath!));
    }

    /// <summary>
    /// The texts are also the switch: the test compares one of them whole and looks for "the seal"
    /// at the start of another, so a change of wording here changes which loss is made.
    /// </summary>
    public static TheoryData<string> Losses => new() { "the last acknowledgement", "an acknowledgement in the middle", "the seal and the last acknowledgement" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void Entries_taken_out_of_the_ledger_leave_nothing_owed_from_before_them_and_later_purchases_are_owed_as_ever(string loss)
    {
        Write(Entry(LedgerEntry.Paid, "T1"), Entry(LedgerEntry.Acknowledged, "T1"),
            Entry(LedgerEntry.Paid, "A1", NoAds), Entry(LedgerEntry.Acknowledged, "A1", NoAds),
            Entry(LedgerEntry.Paid, "T2"), Entry(LedgerEntry.Acknowledged, "T2"));
        var lines = Lines().ToList();
        // Six lines were written. Index 1 is the acknowledgement of T1 and index 5 that of T2, so
        // either way a consumable is left that looks paid and not acknowledged.
        lines.RemoveAt(loss == "an acknowledgement in the middle" ? 1 : lines.Count - 1);
        File.WriteAllLines(LedgerPath, lines);
        // With the seal gone as well, the loss must still be noticed and reported.
        if (loss.StartsWith("the seal", StringComparison.Ordinal)) File.Delete(Path.Combine(_folder, PurchaseLedger.SealName));

        var ledger = Open();
        Assert.Empty(Owed(ledger));
        // What was bought for good stays bought.
        Assert.Equal(new[] { "A1" }, ledger.Owned().Select(e => e.Transaction));
        Assert.Contains(_log.Lines, l => l.Level == "error" && l.Message.Contains("has lost entries"));

        // The loss only writes off what came before it: T3 is paid after it and is owed as usual.
        ledger.Append(Entry(LedgerEntry.Paid, "T3"));
        Assert.Equal(new[] { "T3" }, Owed(ledger));
        // The next start knows as much: the loss is kept in the seal the new entry wrote.
        Assert.Equal(new[] { "T3" }, Owed(Open()));
    }

    [Fact]
    public void A_ledger_of_the_unsigned_form_is_signed_as_it_stands_and_unsigned_lines_are_refused_after()
    {
        // One transaction for each state: T1 is paid and settled, A1 is owned for good, T2 is paid
        // but still owed, and T3 is only ordered.
        var before = new[]
        {
            UnsignedLine(LedgerEntry.Paid, "T1"), UnsignedLine(LedgerEntry.Acknowledged, "T1"),
            UnsignedLine(LedgerEntry.Paid, "A1", NoAds), UnsignedLine(LedgerEntry.Acknowledged, "A1", NoAds),
            UnsignedLine(LedgerEntry.Paid, "T2"), UnsignedLine(LedgerEntry.Ordered, "T3"),
        };
        File.WriteAllLines(LedgerPath, before);

        // Run after the first opening, after a second one and after a forged line, since none of
        // these may change what the ledger says.
        void Holds(PurchaseLedger ledger)
        {
            Assert.Equal(new[] { "T1", "T1", "A1", "A1", "T2", "T3" }, ledger.Entries.Select(e => e.Transaction));
            Assert.Equal(new[] { "T2" }, Owed(ledger));
            Assert.Equal(new[] { "A1" }, ledger.Owned().Select(e => e.Transaction));
            Assert.Equal(new[] { "T3" }, ledger.Processing().Select(e => e.Transaction));
        }
        var first = Open();
        Holds(first);
        // The old lines are taken over without complaint, so there is nothing to set aside.
        Assert.Empty(first.Problems);
        Assert.Null(first.SetAsidePath);
        Assert.All(Lines(), l => Assert.Contains("\"mac\":", l));
        Holds(Open());

        File.AppendAllLines(LedgerPath, new[] { UnsignedLine(LedgerEntry.Paid, "T-free") });
        var later = Open();
        Holds(later);
        Assert.Equal(new[] { "line 7: it is not signed" }, later.Problems);
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("has lost entries"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ledger_whose_key_is_gone_or_damaged_is_left_as_it_is_and_takes_nothing(bool damaged)
    {
        Write(Entry(LedgerEntry.Paid, "T1"));
        var key = Path.Combine(_folder, "ledger.key");
        if (damaged) File.WriteAllText(key, "not a key");
        else File.Delete(key);
        // Taken after the key was spoiled and before the ledger is opened, so the last check
        // covers both the opening and the failed append.
        var bytes = File.ReadAllBytes(LedgerPath);

        var ledger = Open();
        Assert.True(ledger.IsReadOnly);
        Assert.Empty(ledger.Entries);
        Assert.Contains(_log.Lines, l => l.Level == "error" && l.Message.Contains(damaged ? "which is damaged" : "which is missing"));
        // The append throws instead of dropping the entry quietly, so a caller cannot take the
        // payment for recorded.
        Assert.Throws<IOException>(() => ledger.Append(Entry(LedgerEntry.Paid, "T2")));
        Assert.Equal(bytes, File.ReadAllBytes(LedgerPath));
    }
}
