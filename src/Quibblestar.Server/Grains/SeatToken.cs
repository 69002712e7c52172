using System.Buffers.Text;
using System.Security.Cryptography;

namespace Quibblestar.Server.Grains;

/// <summary>
/// The secret that proves a seat in a rejoin: 192 random bits from the system's cryptographic
/// generator, as 32 base64url characters. It lives only in the room's memory and the player's
/// client, is never logged, and is spent by the rejoin it makes (which gives a new one).
/// </summary>
public static class SeatToken
{
    private const int Bytes = 24;
    public const int Length = 32;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>True for text shaped like a token; nothing else is looked at.</summary>
    public static bool IsWellFormed(string? token)
        => token is { Length: Length } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Compares in time that does not depend on where the two first differ.</summary>
    public static bool Matches(string held, string presented)
        => held.Length == Length && presented.Length == Length
           && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(held), System.Text.Encoding.ASCII.GetBytes(presented));
}
