using System.Security.Cryptography;
using System.Text;

namespace Quibblestar.Platform.Services.Store;

/// <summary>
/// The secret the store signs its ledger with: 32 random bytes, made on first use and kept as hex
/// in "ledger.key" in the store's own folder, readable and writable by the player's account only
/// (0600). Each ledger line carries the HMAC-SHA256 of its entry under this key, so a line that
/// was written or changed by anything but the store does not verify.
/// </summary>
internal sealed class LedgerKey
{
    public const string FileName = "ledger.key";
    private const int Bytes = 32;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly byte[] _secret;

    private LedgerKey(byte[] secret) => _secret = secret;

    /// <summary>The signature of <paramref name="text"/>, as lower-case hex.</summary>
    public string Sign(string text) => Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(text)));

    /// <summary>True when <paramref name="signature"/> is this key's signature of <paramref name="text"/>.</summary>
    public bool Verifies(string text, string signature)
    {
        if (signature.Length != 2 * HMACSHA256.HashSizeInBytes) return false;
        byte[] given;
        try { given = Convert.FromHexString(signature); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>What <see cref="Read"/> found.</summary>
    public enum Found
    {
        Missing,
        Damaged,
        Key,
    }

    /// <summary>
    /// Reads the key in <paramref name="folder"/>. A key others may read is made the owner's only
    /// again (and <paramref name="tightened"/> says so).
    /// </summary>
    public static Found Read(string folder, out LedgerKey? key, out bool tightened)
    {
        key = null;
        tightened = false;
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return Directory.Exists(path) ? Found.Damaged : Found.Missing;
        string text;
        try { text = File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Found.Damaged; }
        if (text.Length != 2 * Bytes) return Found.Damaged;
        try { key = new LedgerKey(Convert.FromHexString(text)); }
        catch (FormatException) { return Found.Damaged; }
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(path, OwnerOnly);
                    tightened = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Found.Key;
    }

    /// <summary>
    /// Makes a new key in <paramref name="folder"/>, replacing any there: written whole to a
    /// temporary file created for the owner only, flushed, then renamed into place.
    /// </summary>
    /// <exception cref="IOException">The key cannot be written.</exception>
    public static LedgerKey Create(string folder)
    {
        var secret = RandomNumberGenerator.GetBytes(Bytes);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            // A temporary file left by a crash keeps its old mode when it is opened again.
            File.Delete(temp);
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(secret) + "\n"));
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"The store's key {path} cannot be written: {e.Message}", e);
        }
        return new LedgerKey(secret);
    }
}
