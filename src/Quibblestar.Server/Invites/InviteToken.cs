using System.Buffers.Text;
using System.Security.Cryptography;

namespace Quibblestar.Server.Invites;

/// <summary>
/// The secret part of a short link: 192 random bits from the system's cryptographic generator,
/// as 32 base64url characters. Knowing a link is what lets a friend in, so it must not be guessed.
/// </summary>
public static class InviteToken
{
    public const int Bytes = 24;
    public const int Length = 32;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>True for text shaped like a token; anything else is never looked up.</summary>
    public static bool IsWellFormed(string? token)
        => token is { Length: Length } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
