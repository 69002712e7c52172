using Quibblestar.App;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Tests.AppShell;
using Quibblestar.Tests.FaceOff;

namespace Quibblestar.Tests.Result;

/// <summary>Draws the given whole numbers in order, for the bot's answers and delays.</summary>
public sealed class ScriptedRandom : Random
{
    private readonly Queue<int> _draws;

    public ScriptedRandom(params int[] draws) => _draws = new Queue<int>(draws);

    public override int Next(int minValue, int maxValue)
        => _draws.Count > 0 ? Math.Clamp(_draws.Dequeue(), minValue, maxValue - 1) : minValue;
}

/// <summary>
/// The real game at its main menu (<see cref="MenuGame"/>), then the result screen opened the way
/// the match opens it, with the match decided for the local player or the opponent.
/// </summary>
public sealed class ResultGame : IDisposable
{
    public const string Root = "GameComplete/";
    public const int LocalActor = 1;
    public const int OtherActor = 2;

    /// <param name="adFill">The share of ad loads that fill (the ads load in half a second, their callbacks inline).</param>
    public ResultGame(string serviceUrl = "http://127.0.0.1:9", int coins = 5000, int game = 1, int stake = 1, double adFill = 0)
    {
        Menu = new MenuGame(serviceUrl, stake: stake, game: game, coins: coins, ads: Ads.AdGame.Quick(adFill));
        // A full-window interstitial would cover the screen under test; the ad tests turn them back on.
        Constants.HasRemovedAds = true;
    }

    public MenuGame Menu { get; }
    public TestGame Game => Menu.Game;
    public GameComplete? Screen { get; private set; }
    public int Stake => Game.Users.GetCurrentRoomData()!.Value;

    /// <summary>The screen as it opens after a match against a bot or an online opponent named <paramref name="opponent"/>.</summary>
    public GameComplete Open(bool won, bool bot = true, string opponent = "Rex", int totalPlayed = 0, int opponentCoins = 1000)
    {
        Constants.isAIPlay = bot;
        var users = Game.Users;
        users.playerData.TotalPlayed = totalPlayed;
        Constants.TotalPlayed = totalPlayed;
        users.playerData.NetworkId = bot ? 0 : Menu.Client.LocalPlayer.ActorNumber;
        users.otherPlayerData = new UserData
        {
            NetworkId = bot ? UserData.BotNetworkId : OtherActor,
            Name = opponent,
            AvatarId = 3,
            Coins = opponentCoins,
            TotalPlayed = 10,
            TotalWon = 4,
        };
        GameController.winnerId = won ? users.playerData.NetworkId : users.otherPlayerData.NetworkId;
        var go = StackManager.Instance.SpawanUIScreen("GameComplete", true, true, true)
            ?? throw new InvalidOperationException("GameComplete did not open: " + string.Join("; ", Game.Log.Lines));
        Screen = go.GetComponent<GameComplete>()!;
        Game.Step();
        return Screen;
    }

    public string Top => Menu.Top;
    public string TextAt(string path) => Menu.TextAt(path);
    public bool IsShown(string path) => Menu.IsShown(path);

    /// <summary>Taps the object at <paramref name="path"/> and lets the input gate open again.</summary>
    public void Press(string path)
    {
        Menu.Tap(path);
        Game.Seconds(0.6);
    }

    public bool Interactable(string path) => Menu.Find<Button>(path).Interactable;

    /// <summary>What the bot says when it will not play another match, in the language shown.</summary>
    public static string BotRefusal => Quibblestar.Localisation.LocalizationExtention.GetTextFromID(Quibblestar.Localisation.TextIds.BotRefusal(Constants.TotalPlayed));

    /// <summary>The local bubble's and the opponent's bubble's texts, empty when hidden.</summary>
    public string LocalBubble => Bubble(Screen!.playerResponse);
    public string OtherBubble => Bubble(Screen!.otherPlayerResponse);

    private static string Bubble(Text? t) => t is { Transform.Parent.GameObject.ActiveInHierarchy: true } ? t.text : "";

    public void Dispose()
    {
        GameComplete.Random = Random.Shared;
        Menu.Dispose();
    }
}
