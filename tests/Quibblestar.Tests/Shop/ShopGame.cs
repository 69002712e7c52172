using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.Services.Store;
using Quibblestar.Platform.UI;
using Quibblestar.Services;
using Quibblestar.Tests.Ads;
using Quibblestar.Tests.AppShell;

namespace Quibblestar.Tests.Shop;

/// <summary>
/// A game over the real resources up to the main menu, with the store's settings chosen by the
/// test. Its profile and the store's folder live in <see cref="Profile"/>, which outlives the game,
/// so a second game on the same profile is the next start of the first (or its start after a
/// crash, when the first is dropped without quitting).
/// </summary>
internal sealed class ShopGame : IDisposable
{
    public const string Canvas = "GlobalObjects/MainCanvas";
    public const string Shop = Canvas + "/ShopScreen";
    public const string Dialog = "StoreLayer/PurchaseDialog";
    public const string Alert = Canvas + "/AlertScreen";

    private readonly bool _ownsProfile;

    private ShopGame(TestGame game, Profile profile, bool ownsProfile)
    {
        Game = game;
        Folder = profile;
        _ownsProfile = ownsProfile;
    }

    public TestGame Game { get; }
    public Profile Folder { get; }
    public World World => Game.World;

    /// <summary>A store that starts at once and asks in its dialog.</summary>
    public static StoreSettings Quick(PurchaseMode mode = PurchaseMode.Ask, double delay = 0, string currency = "USD") => new()
    {
        InitDelaySeconds = 0,
        Purchase = mode,
        PurchaseDelaySeconds = delay,
        Currency = currency,
    };

    public static ShopGame Start(StoreSettings store, Profile? profile = null, double fillRate = 1, bool settle = true)
    {
        var owns = profile == null;
        profile ??= new Profile();
        var game = new TestGame(release: true, preferences: profile.OpenPreferences(), resourceRoot: Resources);
        game.App.DataDirectory = profile.DataDirectory;
        game.Preferences.SetInt("PrivacyAccepted", 1);
        game.Preferences.SetString("PlayerName", "Asha");
        AdsManager.Settings = AdGame.Quick(fillRate);
        IAPManager.Settings = store;
        game.World.Scenes.LoadScene("Loading");
        for (var i = 0; i < 400 && game.World.Find("LoadingCanvas") != null; i++) game.Step();
        if (settle) game.Seconds(1.5);
        return new ShopGame(game, profile, owns);
    }

    private static readonly string Resources = ResourceLoader.FindDefaultRoot(AppContext.BaseDirectory);

    public void Tap(string path)
    {
        AdGame.Tap(Game, path);
        Game.Step();
    }

    public void Seconds(double s) => Game.Seconds(s);

    public string? TextAt(string path) => World.Find(path)?.GetComponent<Text>()?.text;

    public string? Top => StackManager.Instance.PeekScreen()?.screenName;

    /// <summary>Opens the shop from the main menu's shop button and waits until it takes taps.</summary>
    public void OpenShop()
    {
        Tap(Canvas + "/MainScreen/ShopButton");
        Seconds(0.8);
        Assert.Equal("ShopScreen", Top);
    }

    /// <summary>Presses the buy button of the row of <paramref name="row"/> (a product's name) and waits for the store.</summary>
    public void Buy(string row)
    {
        Tap(Shop + "/IAPContainer/" + row + "/btn-buy");
        Seconds(0.6);
    }

    /// <summary>Dismisses the alert in front and waits until input is open again.</summary>
    public void DismissAlert()
    {
        Assert.Equal("AlertScreen", Top);
        Tap(Alert + "/MainPanel/OkButton");
        Seconds(0.8);
    }

    public string AlertText => TextAt(Alert + "/MainPanel/Text") ?? "";

    public PurchaseLedger Ledger => IAPManager.Instance.Store!.Ledger!;

    /// <summary>Ends this run as a crash does: nothing more is written, and the store's lock goes with the process.</summary>
    public void Crash()
    {
        Release();
        Game.Dispose();
    }

    private void Release()
    {
        if (IAPManager.Exists) IAPManager.Instance.Store?.Dispose();
    }

    /// <summary>Ends this run as closing the window does.</summary>
    public void Quit()
    {
        World.ApplicationQuit();
        Game.Preferences.FlushIfDirty();
        Release();
        Game.Dispose();
    }

    public void Dispose()
    {
        if (Singleton.CurrentWorld == World) Release();
        Game.Dispose();
        if (_ownsProfile) Folder.Dispose();
    }

    /// <summary>A player's data folder with its preferences file, and the store's folder beside it.</summary>
    internal sealed class Profile : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("qs-shop-").FullName;

        public string DataDirectory => Path.Combine(_root, "data");
        public string PrefsPath => Path.Combine(DataDirectory, "prefs.json");
        public string LedgerPath => Path.Combine(StoreService.FolderBeside(DataDirectory), PurchaseLedger.FileName);

        public Preferences OpenPreferences() => new(PrefsPath, new MemoryLog());

        /// <summary>The game's reset: every preference and the data folder go; the store's folder stays.</summary>
        public void ResetGame()
        {
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, true);
        }

        public void Dispose()
        {
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }
}
