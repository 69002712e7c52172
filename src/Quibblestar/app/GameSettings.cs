namespace Quibblestar.App;

/// <summary>Addresses the game opens in the system browser. Defaults here; a settings file may override them.</summary>
public static class GameSettings
{
    public const string DefaultPrivacyUrl = "https://quibblestar.example/privacy";
    public const string DefaultTermsUrl = "https://quibblestar.example/terms";
    public const string DefaultStoreUrl = "https://quibblestar.example/store";

    public static string PrivacyUrl { get; set; } = DefaultPrivacyUrl;
    public static string TermsUrl { get; set; } = DefaultTermsUrl;

    /// <summary>The game's store page, opened by the rating prompt.</summary>
    public static string StoreUrl { get; set; } = DefaultStoreUrl;

    internal static void Reset()
    {
        PrivacyUrl = DefaultPrivacyUrl;
        TermsUrl = DefaultTermsUrl;
        StoreUrl = DefaultStoreUrl;
    }
}
