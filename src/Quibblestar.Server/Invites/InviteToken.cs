namespace Quibblestar.Server.Invites;

/// <summary>
/// The secret part of a short link: a <see cref="SecretToken"/> (192 random bits as 32 base64url
/// characters). Knowing a link is what lets a friend in, so it must not be guessed.
/// </summary>
public static class InviteToken
{
    public const int Bytes = SecretToken.Bytes;
    public const int Length = SecretToken.Length;

    public static string New() => SecretToken.New();

    /// <summary>True for text shaped like a token; anything else is never looked up.</summary>
    public static bool IsWellFormed(string? token) => SecretToken.IsWellFormed(token);
}
