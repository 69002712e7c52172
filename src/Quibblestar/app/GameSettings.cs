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

    /// <summary>The settings file in the player's data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>
    /// Reads <c>settings.json</c> ({"privacyUrl": "...", "termsUrl": "...", "storeUrl": "..."}) when it
    /// exists. Only http and https addresses are taken; anything else, or a file that is not valid
    /// JSON, is reported in the log and the defaults stay.
    /// </summary>
    public static void Load(string path, Quibblestar.Platform.Engine.ILog log)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                log.Warn($"Settings file {path} is not a JSON object; using the defaults.");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var value = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : null;
                switch (p.Name)
                {
                    case "privacyUrl": PrivacyUrl = WebAddress(value, p.Name, PrivacyUrl, log); break;
                    case "termsUrl": TermsUrl = WebAddress(value, p.Name, TermsUrl, log); break;
                    case "storeUrl": StoreUrl = WebAddress(value, p.Name, StoreUrl, log); break;
                    default: log.Warn($"Settings file {path}: unknown setting \"{p.Name}\" ignored."); break;
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Settings file {path} cannot be read ({e.Message}); using the defaults.");
        }
    }

    private static string WebAddress(string? value, string name, string current, Quibblestar.Platform.Engine.ILog log)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        log.Warn($"Setting \"{name}\" is not a web address; keeping {current}.");
        return current;
    }

    internal static void Reset()
    {
        PrivacyUrl = DefaultPrivacyUrl;
        TermsUrl = DefaultTermsUrl;
        StoreUrl = DefaultStoreUrl;
    }
}
