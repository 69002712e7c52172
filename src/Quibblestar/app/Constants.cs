using System.Security.Cryptography;
using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>
/// The static game state every screen reads: the profile's counts, the current game and flags
/// of the match, and the room code. <see cref="SetConstants"/> hands it the application services it
/// needs (opening the store page, storing the rating flag), so it holds no world of its own.
/// </summary>
public static class Constants
{
    public static int TotalCoins;
    public static int TotalPlayed;
    public static int TotalWon;
    public static int AvatarId = 1;

    /// <summary>The game's store page; set by <see cref="SetConstants"/>.</summary>
    public static string RateUsURL = "";

    /// <summary>Game id (1 to 5) of the current or next match.</summary>
    public static int CurrentGame = 1;

    /// <summary>Seconds between a button press and its action.</summary>
    public static float ButtonDelay = 0.25f;

    public static bool HasRemovedAds;

    /// <summary>True while the current match is against the bot.</summary>
    public static bool isAIPlay;

    /// <summary>True while the current match is two players at this computer (a local duel): no bot and no network.</summary>
    public static bool isLocalDuel;

    /// <summary>The current match is played wholly on this copy, against the bot or by two players here: nothing of it goes over the network.</summary>
    public static bool IsPlayedHere => isAIPlay || isLocalDuel;

    /// <summary>The code of the friend room being created or joined; written by <see cref="GetShortID"/>.</summary>
    public static string CustomRoomId = "";

    /// <summary>The application services used to open pages; null until <see cref="SetConstants"/>.</summary>
    public static IAppServices? App { get; private set; }

    /// <summary>The preferences the rating flag is stored in; null until <see cref="SetConstants"/>.</summary>
    public static Preferences? Preferences { get; private set; }

    /// <summary>Called once at start-up by the screen stack manager.</summary>
    public static void SetConstants(IAppServices app, Preferences preferences)
    {
        App = app;
        Preferences = preferences;
        RateUsURL = GameSettings.StoreUrl;
    }

    /// <summary>Marks the game as rated and opens the store page when one is known. The argument changes nothing.</summary>
    public static void OpenRateUS(bool isFromGamecomplete)
    {
        Preferences?.SetInt("RateUs", 1);
        if (!string.IsNullOrEmpty(RateUsURL)) App?.OpenUrl(RateUsURL);
    }

    /// <summary>
    /// Stores in <see cref="CustomRoomId"/> a code of <paramref name="length"/> characters drawn
    /// uniformly from <paramref name="chars"/> (1 to 256 characters) with a cryptographically
    /// strong source.
    /// </summary>
    public static void GetShortID(int length, string chars)
        => CustomRoomId = MakeShortId(length, chars, RandomNumberGenerator.Fill);

    /// <summary>The code generator with its byte source handed in, so the mapping can be checked.</summary>
    internal static string MakeShortId(int length, string chars, Action<Span<byte>> fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // An empty alphabet has no character to give, and one above 256 characters leaves no
        // byte under the rejection limit: both would fail or never end, so they are refused.
        if (chars is null || chars.Length is < 1 or > 256)
            throw new ArgumentOutOfRangeException(nameof(chars), "The alphabet must have 1 to 256 characters.");
        var n = chars.Length;
        // Bytes above the largest multiple of n are drawn again, so every character is equally likely.
        var limit = 256 / n * n - 1;
        var bytes = new byte[length];
        fill(bytes);
        var one = new byte[1];
        var result = new char[length];
        for (var i = 0; i < length; i++)
        {
            int b = bytes[i];
            while (b > limit)
            {
                fill(one);
                b = one[0];
            }
            result[i] = chars[b % n];
        }
        return new string(result);
    }

    internal static void Reset()
    {
        TotalCoins = 0;
        TotalPlayed = 0;
        TotalWon = 0;
        AvatarId = 1;
        RateUsURL = "";
        CurrentGame = 1;
        ButtonDelay = 0.25f;
        HasRemovedAds = false;
        isAIPlay = false;
        isLocalDuel = false;
        CustomRoomId = "";
        App = null;
        Preferences = null;
    }
}
