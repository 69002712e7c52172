using System.Buffers.Text;
using System.Security.Cryptography;

namespace Quibblestar.Server;

/// <summary>
/// A secret that proves something by being known (a short link into a room, a seat in a
/// rejoin): 192 random bits from the system's cryptographic generator, as 32 base64url
/// characters, so that it cannot be guessed or walked. Never written to the log.
/// </summary>
public static class SecretToken
{
    public const int Bytes = 24;
    public const int Length = 32;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>True for text shaped like a token; anything else is never looked up.</summary>
    public static bool IsWellFormed(string? token)
        => token is { Length: Length } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Compares in time that does not depend on where the two first differ.</summary>
    public static bool Matches(string held, string presented)
        => held.Length == Length && presented.Length == Length
           && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(held), System.Text.Encoding.ASCII.GetBytes(presented));
}
