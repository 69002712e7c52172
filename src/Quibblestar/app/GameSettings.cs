namespace Quibblestar.App;

/// <summary>Addresses the game opens in the system browser. Defaults here; a settings file may override them.</summary>
public static class GameSettings
{
    public const string DefaultPrivacyUrl = "https://quibblestar.example/privacy";
    public const string DefaultTermsUrl = "https://quibblestar.example/terms";
    public const string DefaultStoreUrl = "https://quibblestar.example/store";
    public const string DefaultPageUrl = "https://quibblestar.example/";

    public static string PrivacyUrl { get; set; } = DefaultPrivacyUrl;
    public static string TermsUrl { get; set; } = DefaultTermsUrl;

    /// <summary>The game's store page, opened by the rating prompt.</summary>
    public static string StoreUrl { get; set; } = DefaultStoreUrl;

    /// <summary>The game's own page, which the settings' share button copies when there is no room to invite to.</summary>
    public static string PageUrl { get; set; } = DefaultPageUrl;

    public const string DefaultApplicationId = "quibblestar";
    /// <summary>
    /// The matchmaking channel the hello names as the application version: random matching pairs
    /// only equal ones. Not the build's version, which the hello carries apart (BuildVersion).
    /// </summary>
    public const string DefaultApplicationVersion = "1.0";

    /// <summary>
    /// The room service's address; empty for the default, where the game serves the rooms itself
    /// when nothing else answers. The command line's --server wins over it.
    /// </summary>
    public static string ServerUrl { get; set; } = "";

    /// <summary>Who the game is to the room service; random matching pairs only equal versions.</summary>
    public static string ApplicationId { get; set; } = DefaultApplicationId;
    public static string ApplicationVersion { get; set; } = DefaultApplicationVersion;

    /// <summary>
    /// Whether the menus move a little (the backdrop's drift, the Play button's bounce). Off for
    /// players who would rather have still menus, and for measuring what the motion costs.
    /// </summary>
    public static bool MenuMotion { get; set; } = true;

    /// <summary>The settings file in the player's data folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>
    /// Reads <c>settings.json</c> ({"privacyUrl": "...", "termsUrl": "...", "storeUrl": "...",
    /// "pageUrl": "...", "server": "...", "appId": "...", "appVersion": "...", "menuMotion": true, "ads": {...}, "store": {...}})
    /// when it exists. Only http and https addresses are taken; anything else, or a file that is
    /// not valid JSON, is reported in the log and the defaults stay.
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
                    case "pageUrl": PageUrl = WebAddress(value, p.Name, PageUrl, log); break;
                    case "server": ServerUrl = WebAddress(value, p.Name, ServerUrl, log); break;
                    case "appId": ApplicationId = Word(value, p.Name, ApplicationId, log); break;
                    case "appVersion": ApplicationVersion = Word(value, p.Name, ApplicationVersion, log); break;
                    case "ads": ReadAds(p.Value, log); break;
                    case "store": ReadStore(p.Value, log); break;
                    case "menuMotion": MenuMotion = Switch(p.Value, p.Name, MenuMotion, log); break;
                    default: log.Warn($"Settings file {path}: unknown setting \"{p.Name}\" ignored."); break;
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Settings file {path} cannot be read ({e.Message}); using the defaults.");
        }
    }

    /// <summary>
    /// The in-window ad service's behaviour: {"fillRate": 0..1, "loadDelaySeconds": ...,
    /// "interstitialCloseDelaySeconds": ..., "rewardedVideoSeconds": ...}, seconds from 0 to 600.
    /// A value out of range or not a number is reported and the default stays.
    /// </summary>
    private static void ReadAds(System.Text.Json.JsonElement ads, Quibblestar.Platform.Engine.ILog log)
    {
        if (ads.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            log.Warn("Setting \"ads\" must be an object; keeping the ad defaults.");
            return;
        }
        var settings = Services.AdsManager.Settings;
        foreach (var p in ads.EnumerateObject())
        {
            double? number = p.Value.ValueKind == System.Text.Json.JsonValueKind.Number ? p.Value.GetDouble() : null;
            double Take(double current, double max)
            {
                if (number is { } n && n >= 0 && n <= max) return n;
                log.Warn($"Setting \"ads.{p.Name}\" must be a number from 0 to {max}; keeping {current}.");
                return current;
            }
            switch (p.Name)
            {
                case "fillRate": settings.FillRate = Take(settings.FillRate, 1); break;
                case "loadDelaySeconds": settings.LoadDelaySeconds = Take(settings.LoadDelaySeconds, 600); break;
                case "interstitialCloseDelaySeconds": settings.InterstitialCloseDelaySeconds = Take(settings.InterstitialCloseDelaySeconds, 600); break;
                case "rewardedVideoSeconds": settings.RewardedVideoSeconds = Take(settings.RewardedVideoSeconds, 600); break;
                default: log.Warn($"Setting \"ads.{p.Name}\" is unknown and ignored."); break;
            }
        }
    }

    /// <summary>
    /// The in-window store's behaviour: {"initDelaySeconds": ..., "initFailure": "PurchasingUnavailable"
    /// | "NoProductsAvailable" | "AppNotKnown" | null, "purchase": "ask" | "approve" | "decline" | "cancel",
    /// "purchaseDelaySeconds": ..., "currency": "USD"}, seconds from 0 to 600. A value that does not
    /// fit is reported and the default stays.
    /// </summary>
    private static void ReadStore(System.Text.Json.JsonElement store, Quibblestar.Platform.Engine.ILog log)
    {
        if (store.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            log.Warn("Setting \"store\" must be an object; keeping the store defaults.");
            return;
        }
        var settings = Services.IAPManager.Settings;
        foreach (var p in store.EnumerateObject())
        {
            var text = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString() : null;
            double Seconds(double current)
            {
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number && p.Value.GetDouble() is var n && n >= 0 && n <= 600) return n;
                log.Warn($"Setting \"store.{p.Name}\" must be a number from 0 to 600; keeping {current}.");
                return current;
            }
            switch (p.Name)
            {
                case "initDelaySeconds": settings.InitDelaySeconds = Seconds(settings.InitDelaySeconds); break;
                case "purchaseDelaySeconds": settings.PurchaseDelaySeconds = Seconds(settings.PurchaseDelaySeconds); break;
                case "initFailure":
                    if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Null) settings.InitFailure = null;
                    else if (Enum.TryParse<Platform.Services.Store.InitializationFailureReason>(text, true, out var reason) && !int.TryParse(text, out _)) settings.InitFailure = reason;
                    else log.Warn("Setting \"store.initFailure\" must be null, \"PurchasingUnavailable\", \"NoProductsAvailable\" or \"AppNotKnown\"; ignored.");
                    break;
                case "purchase":
                    if (Enum.TryParse<Platform.Services.Store.PurchaseMode>(text, true, out var mode) && !int.TryParse(text, out _)) settings.Purchase = mode;
                    else log.Warn($"Setting \"store.purchase\" must be \"ask\", \"approve\", \"decline\" or \"cancel\"; keeping {settings.Purchase.ToString().ToLowerInvariant()}.");
                    break;
                case "currency":
                    if (text is { Length: 3 } && text.All(char.IsAsciiLetter)) settings.Currency = text.ToUpperInvariant();
                    else log.Warn($"Setting \"store.currency\" must be a three-letter currency code; keeping {settings.Currency}.");
                    break;
                default: log.Warn($"Setting \"store.{p.Name}\" is unknown and ignored."); break;
            }
        }
    }

    private static string WebAddress(string? value, string name, string current, Quibblestar.Platform.Engine.ILog log)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return uri.AbsoluteUri;
        log.Warn($"Setting \"{name}\" is not a web address; keeping {current}.");
        return current;
    }

    private static bool Switch(System.Text.Json.JsonElement value, string name, bool current, Quibblestar.Platform.Engine.ILog log)
    {
        if (value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False) return value.GetBoolean();
        log.Warn($"Setting \"{name}\" must be true or false; keeping {(current ? "true" : "false")}.");
        return current;
    }

    private static string Word(string? value, string name, string current, Quibblestar.Platform.Engine.ILog log)
    {
        if (!string.IsNullOrWhiteSpace(value) && value.Length <= 64 && value.All(c => c > ' ' && c < 127)) return value;
        log.Warn($"Setting \"{name}\" must be 1 to 64 printable characters without spaces; keeping {current}.");
        return current;
    }

    internal static void Reset()
    {
        ServerUrl = "";
        ApplicationId = DefaultApplicationId;
        ApplicationVersion = DefaultApplicationVersion;
        PrivacyUrl = DefaultPrivacyUrl;
        TermsUrl = DefaultTermsUrl;
        StoreUrl = DefaultStoreUrl;
        PageUrl = DefaultPageUrl;
        MenuMotion = true;
    }
}
