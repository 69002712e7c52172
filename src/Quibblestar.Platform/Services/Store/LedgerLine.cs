using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// One line of the purchase ledger as read: a signed entry with its number (its signature still
/// to be checked against the key), an entry of the unsigned form the ledger had before signing
/// began (its plain checksum checked), or the reason it is neither.
/// </summary>
internal sealed record LedgerLine(LedgerEntry? Entry, long Number, string Body, string? Mac, string? Problem)
{
    public bool Signed => Entry != null && Mac != null;

    public bool Unsigned => Entry != null && Mac == null;

    public static LedgerLine Refused(string problem) => new(null, 0, "", null, problem);

    /// <summary>The line for an entry: the entry's JSON with its number, and the key's signature of exactly that text.</summary>
    public static string Format(LedgerKey key, LedgerEntry e, long number)
    {
        var body = new JsonObject
        {
            ["n"] = number,
            ["op"] = e.Op,
            ["tx"] = e.Transaction,
            ["product"] = e.Product,
            ["type"] = e.Type.ToString(),
            ["price"] = e.Price,
            ["at"] = e.At,
        }.ToJsonString();
        return "{\"entry\":" + body + ",\"mac\":\"" + key.Sign(body) + "\"}";
    }

    public static LedgerLine Parse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entry", out var entry) || entry.ValueKind != JsonValueKind.Object)
                return Refused("it is not a ledger entry");
            var body = entry.GetRawText();
            string? mac = null;
            if (root.TryGetProperty("mac", out var signature) && signature.ValueKind == JsonValueKind.String) mac = signature.GetString()!;
            else if (!root.TryGetProperty("sum", out var sum) || sum.ValueKind != JsonValueKind.String) return Refused("it is not a ledger entry");
            else if (!string.Equals(Sum(body), sum.GetString(), StringComparison.OrdinalIgnoreCase)) return Refused("its checksum does not match");
            string Str(string name) => entry.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var op = Str("op");
            var tx = Str("tx");
            long number = 0;
            if (op is not (LedgerEntry.Ordered or LedgerEntry.Paid or LedgerEntry.Declined or LedgerEntry.Acknowledged) || tx.Length == 0
                || !Enum.TryParse<ProductType>(Str("type"), out var type)
                || mac != null && !(entry.TryGetProperty("n", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt64(out number) && number >= 1))
                return Refused("its entry is incomplete");
            return new LedgerLine(new LedgerEntry(op, tx, Str("product"), type, Str("price"), Str("at")), number, body, mac, null);
        }
        catch (JsonException)
        {
            return Refused("it is not valid JSON");
        }
    }

    /// <summary>The unsigned form's checksum: the SHA-256 of the entry's text, which anyone can work out.</summary>
    private static string Sum(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
}
