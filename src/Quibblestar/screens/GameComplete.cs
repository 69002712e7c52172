using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Effects;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The result screen: the winner's and the loser's cards, the winner's payment and its doubling
/// through a rewarded video, and the agreement on the next match (a rematch or another game),
/// made over the "RematchMessage" remote call, or simulated when the opponent is a bot or gone.
/// What the match paid or cost reads as one signed number: the prize ("+200"), counting up to
/// the doubled figure when the doubling is paid, or the stake lost ("-100").
/// </summary>
/// <remarks>
/// A request carries only a game id: one for the receiver's <see cref="currentGameMode"/> asks for
/// a rematch, any other asks to change. A device starts when it has asked and receives the same
/// game, or when it asks for the game it has already received; so two requests crossing each
/// other start both devices exactly once, each taking the stake in its own start.
/// </remarks>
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
    public bool hasAsked;
    public bool isClickedRewards;
    public int receivedGameMode;
    public int currentGameMode;
    public Image? currentGameIcon;

    /// <summary>The header: who won, as the local player sees it.</summary>
    public Text? txtTitle;

    /// <summary>Tests replace it to fix the bot's answers and delays.</summary>
    internal static Random Random = Random.Shared;

    private bool _starting;
    private bool _refused;
    private bool _awaitingSimulated;
    private bool _offline;
    private bool _doubleOffered;
    private readonly CountingNumber _prize = new();

    /// <summary>True once the next match is agreed on this screen.</summary>
    public bool IsStarting => _starting;

    /// <summary>The connection to the room service was lost on this screen (online matches only).</summary>
    public bool IsOffline => _offline;

    /// <summary>A request for the next match waits for its answer.</summary>
    private bool RequestPending => _awaitingSimulated || hasAsked && !_refused && !_offline && GameController.isOtherPlayerConnected;

    /// <summary>The back key leaves, as the Leave button does (nothing while that button is hidden).</summary>
    public Button? BackButton => BtnLeaveGame?.GetComponent<Button>();

    /// <summary>Enter asks for a rematch.</summary>
    public Button? MainButton => btn_Rematch?.GameObject.GetComponent<Button>();

    public static int Stake => UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0;

    /// <summary>The request text for a game id in the current language; empty for an id that names no game.</summary>
    public static string getRematchMessage(int gameId) => LocalizationExtention.GetTextFromID(TextIds.LetsPlay(gameId));

    /// <summary>A card's name: 15 characters whole, anything longer cut to 14 and "..".</summary>
    public static string CardName(string name) => name.Length > 15 ? name[..14] + ".." : name;

    protected override void OnEnable()
    {
        NetworkManager.OnSessionResponse += NetworkManager_OnSessionResponse;
        AdsManager.OnRewardedAdStatus += OnRewardedAdStatus;
        GameController.OnRematchMessageReceived += GameController_OnRematchMessageReceived;

        var analytics = AnalyticsController.Instance;
        var gameName = (UserManager.Instance?.GetGameData(Constants.CurrentGame).Name ?? "").ToLowerInvariant().Replace(' ', '-');
        analytics.LogEvent("screen_change", "open", "game_complete");
        analytics.LogEvent("game", "end", gameName);
        if (!Constants.isAIPlay) analytics.LogEvent("game_multiplayer", "end", gameName);

        currentGameMode = Constants.CurrentGame;
        ShowCurrentIcon();
        // The count does not yet hold this match: every other result screen offers an interstitial.
        if (Constants.TotalPlayed % 2 == 0 && !Constants.HasRemovedAds) AdsManager.Instance?.ShowInterstitial();
    }

    protected override void OnDisable()
    {
        NetworkManager.OnSessionResponse -= NetworkManager_OnSessionResponse;
        AdsManager.OnRewardedAdStatus -= OnRewardedAdStatus;
        GameController.OnRematchMessageReceived -= GameController_OnRematchMessageReceived;
    }

    protected override void Start()
    {
        var users = UserManager.Instance;
        if (users == null) return;
        var stake = Stake;
        var won = users.playerData.NetworkId == GameController.winnerId;
        if (won)
        {
            SetWinnerContainer(users.playerData, true);
            SetLoserContainer(users.otherPlayerData, false);
            playerResponse = BubbleText(Winner);
            otherPlayerResponse = BubbleText(Loser);
            // The prize's coins fly from the prize on this screen (laid out first) to its coin label.
            _prize.Jump(2 * stake);
            ShowPrize();
            users.UpdateCoins(2 * stake, WinningContianer?.Find("Container/Coin"));
            users.UpdateOtherPlayerData(-2 * stake, false);
            if (AdsManager.Instance?.CheckIfRewardedAdLoadaed() == true)
            {
                _doubleOffered = true;
                Pop(BtnDoubleRewards);
            }
            if (WinningContianer != null) Pop(WinningContianer.GameObject);
            users.UpdatePlayerData(true);
            ShowBadge(WinnerCoinUi, stake.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SetWinnerContainer(users.otherPlayerData, false);
            SetLoserContainer(users.playerData, true);
            playerResponse = BubbleText(Loser);
            otherPlayerResponse = BubbleText(Winner);
            users.UpdateOtherPlayerData(2 * stake, true);
            users.UpdatePlayerData(false);
            ShowBadge(LoserCoinUi, "-" + stake.ToString(CultureInfo.InvariantCulture));
            CentreWithCoin(LoserCoinUi?.Transform.Find("Coin"), LoserCoinUi?.Transform.Find("Text"));
        }
        txtTitle?.setTextWithID(won ? TextIds.YouWon : TextIds.YouLost);
        HideBubble(playerResponse);
        HideBubble(otherPlayerResponse);
        World.Trace.Write("result", ("won", won), ("stake", stake), ("played", Constants.TotalPlayed));

        if (Constants.TotalPlayed > 0 && Constants.TotalPlayed % RateEvery == 0 && World.Preferences.GetInt("RateUs", 0) == 0)
            StackManager.Instance.SpawanUIScreen(RateScreen, false, true, false);

        // The opponent may have asked before this screen opened.
        if (!Constants.isAIPlay && GameController.TakeHeldRematchRequest() is var held and > 0)
            GameController_OnRematchMessageReceived(held);
    }

    protected override void Update()
    {
        if (_prize.Advance(World.Clock.DeltaTime)) ShowPrize();
    }

    /// <summary>The prize as the screen shows it now (it counts to a doubling).</summary>
    public long ShownPrize => _prize.Shown;

    private void ShowPrize()
    {
        var number = WinningContianer?.Find("Container/txt-coins");
        SetText(number, Signed(_prize.Shown));
        CentreWithCoin(WinningContianer?.Find("Container/Coin"), number);
    }

    // The coin and the number sit side by side as one group in the middle of their panel,
    // however many digits the number has; a number too long for the panel shrinks to fit.
    private static void CentreWithCoin(Transform? coin, Transform? number)
    {
        const float gap = 10f, widest = 320f;
        if (coin?.GameObject.GetComponent<RectTransform>() is not { } c || number?.GameObject.GetComponent<RectTransform>() is not { } n) return;
        if (number.GameObject.GetComponent<Text>() is not { } text) return;
        var width = Math.Clamp(text.PreferredWidth, 1f, widest);
        var coinWidth = c.SizeDelta.X;
        var left = -(coinWidth + gap + width) / 2;
        c.AnchoredPosition = new Vector2(left + coinWidth / 2, c.AnchoredPosition.Y);
        n.SizeDelta = new Vector2(width + 4, n.SizeDelta.Y);
        n.AnchoredPosition = new Vector2(left + coinWidth + gap + width / 2, n.AnchoredPosition.Y);
    }

    private static string Signed(long amount) => (amount >= 0 ? "+" : "") + amount.ToString(CultureInfo.InvariantCulture);

    // ---- cards -----------------------------------------------------------------------------

    public void SetWinnerContainer(UserData data, bool isLocal) => FillCard(Winner, data, isLocal, winner: true);

    public void SetLoserContainer(UserData data, bool isLocal) => FillCard(Loser, data, isLocal, winner: false);

    private static void FillCard(Transform? card, UserData data, bool isLocal, bool winner)
    {
        if (card == null) return;
        TextAt(card.Find("Ribbon/Text"))?.setTextWithID(winner ? TextIds.Winner : TextIds.Loser);
        card.Find("Trophy")?.GameObject.SetActive(winner);
        if (isLocal) TextAt(card.Find("txt-name"))?.setTextWithID(TextIds.You);
        else SetText(card.Find("txt-name"), CardName(data.Name));
        if (card.Find("Image-avatar")?.GameObject.GetComponent<Image>() is { } image && UserManager.Instance?.AvatarSprite(data.AvatarId) is { } avatar)
            image.sprite = avatar;
    }

    private static Text? BubbleText(Transform? card) => card?.Find("Image-avatar/Response/Text")?.GameObject.GetComponent<Text>();

    private static Text? TextAt(Transform? t) => t?.GameObject.GetComponent<Text>();

    private static void SetText(Transform? t, string value)
    {
        if (t?.GameObject.GetComponent<Text>() is { } text) text.text = value;
    }

    private static void ShowBadge(GameObject? badge, string value)
    {
        if (badge == null) return;
        SetText(badge.Transform.Find("Text"), value);
        Pop(badge);
    }

    private static void Pop(GameObject? go)
    {
        if (go == null) return;
        go.SetActive(true);
        go.Transform.LocalScale = new Vector3(0.5f);
        go.Transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    // A bubble shows a text id, and follows changes of language while it is up.
    private void ShowBubble(Text? bubble, string textId)
    {
        if (bubble == null) return;
        bubble.setTextWithID(textId);
        World.Trace.Write("bubble", ("side", bubble == playerResponse ? "player" : "opponent"), ("text", bubble.text));
        if (bubble.Transform.Parent is { } parent && !parent.GameObject.ActiveSelf) Pop(parent.GameObject);
    }

    private static void HideBubble(Text? bubble)
    {
        if (bubble == null) return;
        bubble.text = "";
        bubble.Transform.Parent?.GameObject.SetActive(false);
    }

    private void ShowCurrentIcon()
    {
        var users = UserManager.Instance;
        if (currentGameIcon == null || users == null) return;
        var index = currentGameMode - 1;
        if (index >= 0 && index < users.lstGameData.Count && users.lstGameData[index].Icon is { } icon) currentGameIcon.sprite = icon;
    }

    // ---- the next match ------------------------------------------------------------------

    /// <summary>The Rematch button.</summary>
    public void OnRematchPressed(Transform btn)
    {
        if (!CanRequest() || !ButtonPress.Begin(btn)) return;
        OnRematchClick();
    }

    /// <summary>Asks for a match of <see cref="currentGameMode"/>.</summary>
    public void OnRematchClick()
    {
        if (!CanRequest()) return;
        if (!GameController.isOtherPlayerConnected)
        {
            ShowBubble(playerResponse, TextIds.LetsPlay(currentGameMode));
            _awaitingSimulated = true;
            UpdateDoubleButton();
            StartSequence(After(BotRematchDelay, ShowResponseWithDelay), nameof(ShowResponseWithDelay));
            return;
        }
        SendRequest(currentGameMode);
    }

    // Asks the opponent for a match of gameMode, when the coins suffice for it; the opponent's
    // earlier request for the same game makes it agreed at once.
    private void SendRequest(int gameMode)
    {
        if (Constants.TotalCoins < Stake)
        {
            StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsAgain);
            return;
        }
        hasAsked = true;
        GameController.Instance?.AskForRematch(gameMode);
        ShowBubble(playerResponse, TextIds.LetsPlay(gameMode));
        UpdateDoubleButton();
        if (gameMode != receivedGameMode)
        {
            HideBubble(otherPlayerResponse);
            return;
        }
        currentGameMode = gameMode;
        ShowCurrentIcon();
        BeginGameplay();
    }

    /// <summary>The opponent's request for <paramref name="gameMode"/>.</summary>
    public void GameController_OnRematchMessageReceived(int gameMode)
    {
        if (_starting) return;
        receivedGameMode = gameMode;
        ShowBubble(otherPlayerResponse, TextIds.LetsPlay(gameMode));
        if (gameMode == currentGameMode)
        {
            if (hasAsked)
            {
                ShowCurrentIcon();
                BeginGameplay();
            }
            return;
        }
        var alert = StackManager.Instance.SpawanUIScreen(ChangeAlertScreen, false, true, false);
        if (alert?.GetComponent<GameChangeAlert>() is { } answer)
        {
            answer.gameId = gameMode;
            answer.gameCompletePrefab = GameObject;
        }
    }

    /// <summary>The change-game popup's choice; <see cref="Constants.CurrentGame"/> already holds it.</summary>
    public void RequestForChangeGame(int gameMode)
    {
        if (!CanRequest()) return;
        if (gameMode == currentGameMode)
        {
            if (!Constants.isAIPlay)
            {
                OnRematchClick();
                return;
            }
            ShowBubble(playerResponse, TextIds.LetsPlay(gameMode));
            RefuseLater();
            return;
        }
        if (GameController.isOtherPlayerConnected) SendRequest(gameMode);
        else
        {
            ShowBubble(playerResponse, TextIds.LetsPlay(gameMode));
            RefuseLater();
        }
        currentGameMode = gameMode;
        ShowCurrentIcon();
    }

    /// <summary>The change-game alert's answer: true takes the opponent's game and asks for it; false leaves its request open.</summary>
    public void RespondToChangeGame(bool status)
    {
        if (!status) return;
        // Only a copy of another build could ask for a game this one cannot play: say so and stay.
        if (!GameAvailability.IsPlayable(World, receivedGameMode))
        {
            StackManager.Instance.ShowAlertWithID(TextIds.ComingSoon);
            return;
        }
        currentGameMode = receivedGameMode;
        ShowCurrentIcon();
        OnRematchClick();
    }

    /// <summary>The Change Game button: opens the change-game popup over this screen.</summary>
    public void OnGameChangePressed(Transform btn)
    {
        if (!CanRequest() || !ButtonPress.Begin(btn)) return;
        StartSequence(After(Constants.ButtonDelay, OpenChangeGame), nameof(OnGameChangePressed));
    }

    private void OpenChangeGame()
    {
        if (!CanRequest()) return;
        var popup = StackManager.Instance.SpawanUIScreen(ChangeGameScreen, false, true, false);
        if (popup?.GetComponent<ChangeGame>() is { } change) change.gameCompletePrefab = GameObject;
    }

    // A request waits while a simulated answer is pending, and none is made after a refusal,
    // once the next match is agreed, or without a connection.
    private bool CanRequest() => !_starting && !_refused && !_awaitingSimulated && !_offline;

    /// <summary>
    /// The simulated answer to a rematch. The bot agrees half the time when the coins suffice;
    /// an online opponent who has left the room cannot play, so it always refuses.
    /// </summary>
    public void ShowResponseWithDelay()
    {
        _awaitingSimulated = false;
        if (!Constants.isAIPlay || Random.Next(0, 2) == 1 || Constants.TotalCoins < Stake)
        {
            CantPlay();
            return;
        }
        ShowBubble(otherPlayerResponse, TextIds.LetsPlay(currentGameMode));
        BeginGameplay();
    }

    private void RefuseLater()
    {
        _awaitingSimulated = true;
        UpdateDoubleButton();
        StartSequence(After(Random.Next(1, 3), () =>
        {
            _awaitingSimulated = false;
            CantPlay();
        }), nameof(CantPlay));
    }

    /// <summary>The refusal: no further request can be made from this screen.</summary>
    public void CantPlay()
    {
        _refused = true;
        ShowBubble(otherPlayerResponse, TextIds.CantPlayNow);
        SetInteractable(false);
        UpdateDoubleButton();
    }

    // The double-reward video is offered to the winner while no request for the next match
    // waits for its answer: a video started then could be cut short by the match it agrees.
    private void UpdateDoubleButton()
    {
        if (BtnDoubleRewards == null || !_doubleOffered) return;
        var shown = !isClickedRewards && !_starting && !RequestPending;
        if (shown == BtnDoubleRewards.ActiveSelf) return;
        if (shown) Pop(BtnDoubleRewards);
        else BtnDoubleRewards.SetActive(false);
    }

    private void SetInteractable(bool on)
    {
        if (btn_Rematch?.GameObject.GetComponent<Button>() is { } rematch) rematch.Interactable = on;
        if (btn_ChangeGame?.GameObject.GetComponent<Button>() is { } change) change.Interactable = on;
    }

    private void BeginGameplay()
    {
        if (_starting || _offline) return;
        _starting = true;
        StartSequence(StartGameplay(), nameof(StartGameplay));
    }

    /// <summary>
    /// The agreed next match: takes the stake and opens the gameplay screen 2 s later, in the
    /// same room. The 2 s are real time: a full-window ad, which stops the game's own time, is
    /// closed here and could not hold the match up anyway.
    /// </summary>
    public IEnumerator StartGameplay()
    {
        _starting = true;
        Constants.CurrentGame = currentGameMode;
        BtnLeaveGame?.SetActive(false);
        BtnDoubleRewards?.SetActive(false);
        AdsManager.Instance?.CloseFullScreenAds();
        PendingMatch.Decide(Stake, Constants.isAIPlay ? 0 : MatchSession.Current.ServerTime);
        SetInteractable(false);
        World.Trace.Write("next_match", ("game", currentGameMode));
        yield return Wait.RealSeconds(StartDelay);
        CloseOwnPopups();
        StackManager.Instance.SpawanUIScreen(GameplayScreen, true, true, true);
    }

    // The agreed match will not open (the connection or the opponent went in its 2 s): its
    // stake comes back, and the screen is as after a refusal, with Leave.
    private void CallOffNextMatch(string why)
    {
        if (!_starting) return;
        StopSequence(nameof(StartGameplay));
        _starting = false;
        PendingMatch.Refund(why);
        BtnLeaveGame?.SetActive(true);
        World.Trace.Write("next_match_called_off", ("why", why));
    }

    // The gameplay screen replaces the top entry: any popup still over this screen goes first,
    // so the screen it replaces is this one.
    private void CloseOwnPopups()
    {
        var stack = StackManager.Instance;
        while (stack.PeekScreen() is { } top && top.screenObject != GameObject && stack.ScreenStack.Any(s => s.screenObject == GameObject))
            stack.OnCloseButtonPressed();
    }

    // ---- rewards and leaving -------------------------------------------------------------

    /// <summary>The double-reward button: plays the rewarded video after the button delay.</summary>
    public void OnWatchVideoPressed(Transform btn)
    {
        if (isClickedRewards || _starting || RequestPending || !ButtonPress.Begin(btn)) return;
        isClickedRewards = true;
        StartSequence(After(Constants.ButtonDelay, () =>
        {
            BtnDoubleRewards?.SetActive(false);
            // The next match may have been agreed in the button delay: it is not held up.
            if (!_starting) AdsManager.Instance?.ShowRewardedVideo();
        }), nameof(OnWatchVideoPressed));
    }

    /// <summary>A rewarded video closed: with its reward earned after this screen's press, the doubled reward.</summary>
    public void OnRewardedAdStatus(bool status)
    {
        if (!status || !isClickedRewards) return;
        // One press earns one doubling: a later video closing (another screen's) pays nothing here.
        isClickedRewards = false;
        var alert = StackManager.Instance.ShowCoinAlert(2 * Stake)?.GetComponent<AlertScreen>();
        if (alert != null) alert.Paid += OnDoublingPaid;
    }

    // The doubling reached the balance (its alert went away): the prize counts up to the new total.
    private void OnDoublingPaid(int coins)
    {
        if (!IsAlive || !IsActiveAndEnabled || WinningContianer == null) return;
        _prize.CountTo(_prize.Target + coins);
        var number = WinningContianer.Find("Container");
        if (number == null) return;
        World.Tweens.Kill(number);
        number.LocalScale = Vector3.One;
        number.TweenScale(1.15f, 0.15f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo).SetId(number);
    }

    /// <summary>The Leave button: back to the main menu, leaving the service in an online match.</summary>
    public void OnLeaveGameClick(Transform btn) => LeaveTo(btn, MenuScreen);

    /// <summary>The shop button beside the coins: leaves the match as Leave does, into the shop.</summary>
    public void OnShopPressed(Transform btn) => LeaveTo(btn, "ShopScreen");

    private void LeaveTo(Transform btn, string screen)
    {
        if (_starting || !ButtonPress.Begin(btn)) return;
        StopAllSequences();
        _refused = true;
        if (!Constants.isAIPlay) NetworkManager.Client?.Disconnect();
        StackManager.Instance.SpawanUIScreen(screen, true, true, true);
    }

    public void NetworkManager_OnSessionResponse(SessionResponse obj, string msg)
    {
        // A bot match is played with the connection already closed.
        if (Constants.isAIPlay) return;
        switch (obj)
        {
            case SessionResponse.OnPlayerDisconnected when _starting:
                CallOffNextMatch("the opponent left before the match opened");
                CantPlay();
                break;
            case SessionResponse.OnPlayerDisconnected:
                // Said where the opponent's answer would show: a request already made is refused,
                // and otherwise the player sees at once that nobody is left to play again.
                ShowBubble(otherPlayerResponse, hasAsked ? TextIds.CantPlayNow : TextIds.OpponentLeft);
                UpdateDoubleButton();
                break;
            case SessionResponse.OnDisconnectedFromServer when !_offline:
                // Nothing can be agreed without the service: the buttons for the next match go
                // dead, and Leave still leads to the main menu.
                _offline = true;
                CallOffNextMatch("the connection was lost before the match opened");
                StopSequence(nameof(ShowResponseWithDelay));
                StopSequence(nameof(CantPlay));
                _awaitingSimulated = false;
                SetInteractable(false);
                UpdateDoubleButton();
                StackManager.Instance.ShowAlertWithID(TextIds.Disconnected);
                break;
        }
    }

    private static IEnumerator After(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
