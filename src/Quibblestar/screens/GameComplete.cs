using System.Collections;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The result screen "GameComplete": it pays the winner and records the match, and holds its
/// three parts: what it shows (<see cref="View"/>: the cards, the prize, the bubbles), the
/// agreement on the next match with the opponent (<see cref="Negotiation"/>: a rematch or another
/// game, over "RematchMessage", or simulated when the opponent is a bot or gone; at once in a duel
/// of two players here, see <see cref="DuelResult"/>) and the winner's double reward for a
/// rewarded video (<see cref="Reward"/>). Leave and the shop leave the room.
/// </summary>
public sealed class GameComplete : Component, IScreenKeys
{
    public const string RateScreen = "RateScreen";
    public const string ChangeGameScreen = "ChangeGame";
    public const string ChangeAlertScreen = "GameChangeAlert";
    public const string GameplayScreen = "GameplayHUD";
    public const string MenuScreen = "MainScreen";

    /// <summary>Seconds before a bot's answer to a rematch.</summary>
    public const float BotRematchDelay = 1.5f;

    /// <summary>Seconds between the next match being agreed and the gameplay screen.</summary>
    public const float StartDelay = 2f;

    /// <summary>Every this many counted matches the rating popup is asked for.</summary>
    public const int RateEvery = 7;

    public GameObject? BtnLeaveGame;
    public GameObject? BtnDoubleRewards;
    public GameObject? WinnerCoinUi;
    public GameObject? LoserCoinUi;
    public Text? playerResponse;
    public Text? otherPlayerResponse;
    public Transform? Winner;
    public Transform? Loser;
    public Transform? WinningContianer;
    public Transform? btn_Rematch;
    public Transform? btn_ChangeGame;
    public Image? currentGameIcon;

    /// <summary>The header: who won, as the local player sees it.</summary>
    public Text? txtTitle;

    /// <summary>Tests replace it to fix the bot's answers and delays.</summary>
    internal static Random Random = Random.Shared;

    private ResultView? view;
    private RematchNegotiation? negotiation;
    private DoubleReward? reward;

    public ResultView View => view ??= new ResultView(this);

    public RematchNegotiation Negotiation => negotiation ??= new RematchNegotiation(this, View);

    public DoubleReward Reward => reward ??= new DoubleReward(this, View);

    /// <summary>The local player has sent a request for a next match.</summary>
    public bool hasAsked { get => Negotiation.hasAsked; set => Negotiation.hasAsked = value; }

    /// <summary>The local player pressed the double-reward button.</summary>
    public bool isClickedRewards { get => Reward.isClickedRewards; set => Reward.isClickedRewards = value; }

    /// <summary>The game id of the opponent's last request; 0 until one arrives.</summary>
    public int receivedGameMode { get => Negotiation.receivedGameMode; set => Negotiation.receivedGameMode = value; }

    /// <summary>The game id of the next match as this screen sees it.</summary>
    public int currentGameMode { get => Negotiation.currentGameMode; set => Negotiation.currentGameMode = value; }

    /// <summary>True once the next match is agreed on this screen.</summary>
    public bool IsStarting => Negotiation.IsStarting;

    /// <summary>The connection to the room service was lost on this screen (online matches only).</summary>
    public bool IsOffline => Negotiation.IsOffline;

    /// <summary>The back key leaves, as the Leave button does (nothing while that button is hidden).</summary>
    public Button? BackButton => BtnLeaveGame?.GetComponent<Button>();

    /// <summary>
    /// Enter asks for a rematch, from <see cref="EnterDelay"/> after the screen opened: a gamepad's
    /// A taps in the match and is Enter here, and the taps of a match just won or lost must not
    /// run on into a request (and a stake) for the next one.
    /// </summary>
    public Button? MainButton => World.Clock.RealTime - openedAt >= EnterDelay ? btn_Rematch?.GameObject.GetComponent<Button>() : null;

    /// <summary>Real seconds after the screen opens before Enter presses Rematch.</summary>
    public const float EnterDelay = 1.5f;

    private double openedAt;

    public static int Stake => UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0;

    /// <summary>The prize as the screen shows it now (it counts to a doubling).</summary>
    public long ShownPrize => View.ShownPrize;

    /// <summary>The request text for a game id in the current language; empty for an id that names no game.</summary>
    public static string getRematchMessage(int gameId) => LocalizationExtention.GetTextFromID(TextIds.LetsPlay(gameId));

    /// <summary>A card's name: 15 characters whole, anything longer cut to 14 and "..".</summary>
    public static string CardName(string name) => name.Length > 15 ? name[..14] + ".." : name;

    protected override void OnEnable()
    {
        openedAt = World.Clock.RealTime;
        NetworkManager.OnSessionResponse += NetworkManager_OnSessionResponse;
        AdsManager.OnRewardedAdStatus += OnRewardedAdStatus;
        GameController.OnRematchMessageReceived += GameController_OnRematchMessageReceived;

        var analytics = AnalyticsController.Instance;
        var gameName = (UserManager.Instance?.GetGameData(Constants.CurrentGame).Name ?? "").ToLowerInvariant().Replace(' ', '-');
        analytics.LogEvent("screen_change", "open", "game_complete");
        analytics.LogEvent("game", "end", gameName);
        if (!Constants.IsPlayedHere) analytics.LogEvent("game_multiplayer", "end", gameName);

        currentGameMode = Constants.CurrentGame;
        View.ShowGameIcon(currentGameMode);
        // The count does not yet hold this match: every other result screen offers an interstitial.
        // A duel here is not counted, so it offers none (it would offer one after every duel).
        if (Constants.TotalPlayed % 2 == 0 && !Constants.HasRemovedAds && !Constants.isLocalDuel) AdsManager.Instance?.ShowInterstitial();
    }

    protected override void OnDisable()
    {
        NetworkManager.OnSessionResponse -= NetworkManager_OnSessionResponse;
        AdsManager.OnRewardedAdStatus -= OnRewardedAdStatus;
        GameController.OnRematchMessageReceived -= GameController_OnRematchMessageReceived;
    }

    /// <summary>
    /// The result and the payment: the winner is paid twice the stake (the coins fly from the
    /// prize) and both players' records count the match; the loser has paid its stake already.
    /// </summary>
    protected override void Start()
    {
        var users = UserManager.Instance;
        if (users == null) return;
        if (Constants.isLocalDuel)
        {
            DuelResult.Show(this, users);
            return;
        }
        var stake = Stake;
        var won = users.playerData.NetworkId == GameController.winnerId;
        View.ShowCards(won, users.playerData, users.otherPlayerData);
        if (won)
        {
            // The prize is laid out first, so its coins fly from it to the coin label.
            View.ShowPrize(2 * stake);
            users.UpdateCoins(2 * stake, View.PrizeCoin);
            users.UpdateOtherPlayerData(-2 * stake, false);
            Reward.Offer();
            View.PopWinnings();
            users.UpdatePlayerData(true);
            View.ShowWinnerBadge(stake);
        }
        else
        {
            users.UpdateOtherPlayerData(2 * stake, true);
            users.UpdatePlayerData(false);
            View.ShowLoss(stake);
        }
        View.ShowTitle(won);
        View.HideBubble(true);
        View.HideBubble(false);
        World.Trace.Write("result", ("won", won), ("stake", stake), ("played", Constants.TotalPlayed));

        if (Constants.TotalPlayed > 0 && Constants.TotalPlayed % RateEvery == 0 && World.Preferences.GetInt("RateUs", 0) == 0)
            StackManager.Instance.SpawanUIScreen(RateScreen, false, true, false);

        // The opponent may have asked before this screen opened.
        if (!Constants.IsPlayedHere && GameController.TakeHeldRematchRequest() is var held and > 0)
            GameController_OnRematchMessageReceived(held);
    }

    protected override void Update() => View.Advance(World.Clock.DeltaTime);

    public void SetWinnerContainer(UserData data, bool isLocal) => ResultView.FillCard(Winner, data, isLocal, winner: true);

    public void SetLoserContainer(UserData data, bool isLocal) => ResultView.FillCard(Loser, data, isLocal, winner: false);

    // ---- the next match ------------------------------------------------------------------

    /// <summary>The Rematch button.</summary>
    public void OnRematchPressed(Transform btn)
    {
        if (!Negotiation.CanRequest || !ButtonPress.Begin(btn)) return;
        OnRematchClick();
    }

    /// <summary>Asks for a match of <see cref="currentGameMode"/>.</summary>
    public void OnRematchClick() => Negotiation.Rematch();

    /// <summary>The opponent's request for <paramref name="gameMode"/>.</summary>
    public void GameController_OnRematchMessageReceived(int gameMode) => Negotiation.Received(gameMode);

    /// <summary>The change-game popup's choice; <see cref="Constants.CurrentGame"/> already holds it.</summary>
    public void RequestForChangeGame(int gameMode) => Negotiation.ChangeTo(gameMode);

    /// <summary>The change-game alert's answer: true takes the opponent's game and asks for it; false leaves its request open.</summary>
    public void RespondToChangeGame(bool status) => Negotiation.Respond(status);

    /// <summary>The Change Game button: opens the change-game popup over this screen.</summary>
    public void OnGameChangePressed(Transform btn)
    {
        if (!Negotiation.CanRequest || !ButtonPress.Begin(btn)) return;
        After(Constants.ButtonDelay, OpenChangeGame, nameof(OnGameChangePressed));
    }

    private void OpenChangeGame()
    {
        if (!Negotiation.CanRequest) return;
        var popup = StackManager.Instance.SpawanUIScreen(ChangeGameScreen, false, true, false);
        if (popup?.GetComponent<ChangeGame>() is { } change) change.gameCompletePrefab = GameObject;
    }

    /// <summary>The simulated answer to a rematch (the bot's, or an opponent's who has left).</summary>
    public void ShowResponseWithDelay() => Negotiation.SimulatedAnswer();

    /// <summary>The refusal: no further request can be made from this screen.</summary>
    public void CantPlay() => Negotiation.CantPlay();

    /// <summary>The agreed next match: takes the stake and opens the gameplay screen 2 s later, in the same room.</summary>
    public IEnumerator StartGameplay() => Negotiation.StartGameplay();

    // ---- rewards and leaving -------------------------------------------------------------

    /// <summary>The double-reward button: plays the rewarded video after the button delay.</summary>
    public void OnWatchVideoPressed(Transform btn)
    {
        if (!Reward.CanPress || !ButtonPress.Begin(btn)) return;
        Reward.Pressed();
    }

    /// <summary>A rewarded video closed: with its reward earned after this screen's press, the doubled reward.</summary>
    public void OnRewardedAdStatus(bool status) => Reward.OnRewardedAdStatus(status);

    /// <summary>The Leave button: back to the main menu, leaving the service in an online match.</summary>
    public void OnLeaveGameClick(Transform btn) => LeaveTo(btn, MenuScreen);

    /// <summary>The shop button beside the coins: leaves the match as Leave does, into the shop.</summary>
    public void OnShopPressed(Transform btn) => LeaveTo(btn, "ShopScreen");

    private void LeaveTo(Transform btn, string screen)
    {
        if (IsStarting || !ButtonPress.Begin(btn)) return;
        StopAllSequences();
        Negotiation.Stop();
        if (!Constants.IsPlayedHere) NetworkManager.Client?.Disconnect();
        StackManager.Instance.SpawanUIScreen(screen, true, true, true);
    }

    public void NetworkManager_OnSessionResponse(SessionResponse obj, string msg)
    {
        // A bot match and a duel here are played with the connection already closed.
        if (Constants.IsPlayedHere) return;
        Negotiation.OnSession(obj);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of the game's time, as the sequence <paramref name="name"/>.</summary>
    internal void After(double seconds, Action action, string name) => StartSequence(AfterSteps(seconds, action), name);

    private static IEnumerator AfterSteps(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
