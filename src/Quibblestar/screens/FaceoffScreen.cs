using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Protocol;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// Where a random match is made: the player's card at once, a random room of the current game
/// and stake level, a counter while waiting. Two players in the room fill the opponent's card,
/// take the stake and open the match 2 s later; nobody within the wait limit (10 or 11 s) makes
/// a bot opponent instead, named by the room service or from the built-in list. A connection lost
/// while looking is made again, so the search survives the service going (the copy of the game
/// that served it quitting); without any service the wait limit still brings the bot.
/// </summary>
/// <remarks>
/// <see cref="isPlayerConnected"/> and <see cref="Constants.isAIPlay"/> keep the online start and
/// the bot fallback apart: the fallback does nothing once an opponent is found, and it disconnects
/// before it starts, so a room that fills later cannot be seen. The stake is taken once, when the
/// match is decided; a close pressed before that blocks both starts, so closing never costs coins.
/// </remarks>
public sealed class FaceoffScreen : Component, IScreenKeys
{
    public const string GameplayScreen = "GameplayHUD";
    public const string StakeLevelScreen = "CustomRoomScreen";

    /// <summary>Seconds between the match being decided and the gameplay screen.</summary>
    public const float StartDelay = 2f;

    public Text? progressLabel;
    public Transform? Player;
    public Transform? OtherPlayer;
    public Transform? btnClose;
    public Text? txtRemaining;

    /// <summary>The header: the game's name and stake level, its icon, the stake, and the winner's prize.</summary>
    public Text? txtGameName;
    public Image? gameIcon;
    public Text? txtStake;
    public Text? txtPrize;

    public bool isPlayerConnected;
    public bool isConnctedFromThisScreen;

    /// <summary>The built-in bot names, used in this order; every one may be drawn.</summary>
    public List<string> lstNames = new(BotNames.BuiltIn);

    public string otherPlayerName = "";

    /// <summary>Whole seconds waited on this screen.</summary>
    public int startTime;

    /// <summary>The wait limit in seconds, drawn from {10, 11} each time the screen is enabled.</summary>
    public int maxConnectionTime;

    /// <summary>Set from outside by the notification start, before the first frame; cleared when the match opens.</summary>
    public bool comesFromNotification;

    /// <summary>Tests replace it to fix the wait limit and the built-in name drawn.</summary>
    internal static Random Random = Random.Shared;

    /// <summary>Seconds a search whose connection went waits before it connects again.</summary>
    public const float ReconnectDelay = 1f;

    /// <summary>Tests shorten it; the counter keeps running while the name request waits.</summary>
    internal static TimeSpan NameTimeout = BotNameClient.Timeout;

    private const string CounterName = nameof(UpdateRemainingTime);

    private bool _stakeTaken;
    private bool _closing;
    private bool _joinAfterLeave;
    private CancellationTokenSource? _nameRequest;

    /// <summary>The back key cancels the search as the close button does; once the match is decided that button is gone.</summary>
    public Button? BackButton => btnClose?.GameObject.GetComponent<Button>();

    /// <summary>True once the match is decided: an opponent was found or the bot was named.</summary>
    public bool IsDecided => _stakeTaken;

    protected override void OnEnable()
    {
        NetworkManager.OnSessionResponse += NetworkManager_OnSessionResponse;
        StackManager.OnAlertDismissed += OnAlertDismissed;
        UserManager.OnUserCoinsChanged += ShowPlayerCoins;
        AnalyticsController.Instance.LogEvent("screen_change", "open", "faceoff");
        maxConnectionTime = Random.Next(10, 12);
    }

    protected override void OnDisable()
    {
        NetworkManager.OnSessionResponse -= NetworkManager_OnSessionResponse;
        StackManager.OnAlertDismissed -= OnAlertDismissed;
        UserManager.OnUserCoinsChanged -= ShowPlayerCoins;
        _nameRequest?.Cancel();
        _nameRequest = null;
    }

    protected override void Start()
    {
        FillHeader();
        FillPlayerCard();
        if (OtherPlayer != null && !_stakeTaken) OtherPlayer.GameObject.SetActive(false);
        Constants.isLocalDuel = false;
        if (comesFromNotification) return;
        Constants.isAIPlay = false;
        SetProgress(TextIds.WaitingOpponent);
        SetCounter();

        var client = NetworkManager.Client;
        if (client is { InRoom: true })
        {
            // Still in the room of an earlier match: leave it first, then look for a new one.
            _joinAfterLeave = true;
            client.LeaveRoom();
        }
        else if (client is { IsConnectedAndReady: true })
        {
            NetworkManager.Instance.JoinRoom();
        }
        else
        {
            isConnctedFromThisScreen = true;
            NetworkManager.Instance.ConnectServer();
        }
        StartSequence(CountSeconds(), CounterName);
    }

    // The counter shows whole seconds actually waited: 00:00 at the first frame, 00:01 a second
    // later, and the limit itself when the bot takes over, so a wait of "10 s" lasts 10 s.
    private IEnumerator CountSeconds()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            UpdateRemainingTime();
        }
    }

    /// <summary>Counts one second; at the wait limit, unless a bot match is already under way, starts the bot fallback.</summary>
    public void UpdateRemainingTime()
    {
        startTime++;
        SetCounter();
        if (startTime >= maxConnectionTime && !Constants.isAIPlay) StartWithAI();
    }

    private void SetCounter()
    {
        if (txtRemaining != null) txtRemaining.text = "00:" + startTime.ToString("00", CultureInfo.InvariantCulture);
    }

    private void StopCounter()
    {
        StopSequence(CounterName);
        FaceoffCards.ShowVs(txtRemaining);
    }

    // ---- online matchmaking ----------------------------------------------------------------

    public void NetworkManager_OnSessionResponse(SessionResponse obj, string msg)
    {
        if (_closing) return;
        switch (obj)
        {
            case SessionResponse.OnConnectedToMaster:
                if (Constants.isAIPlay) NetworkManager.Client?.Disconnect(); // late: the bot match needs no service
                else if (isConnctedFromThisScreen) NetworkManager.Instance.JoinRoom();
                break;
            case SessionResponse.OnRoomLeft:
                if (_joinAfterLeave && !Constants.isAIPlay && NetworkManager.Client is { IsConnectedAndReady: true })
                {
                    _joinAfterLeave = false;
                    NetworkManager.Instance.JoinRoom();
                }
                break;
            case SessionResponse.OnDisconnectedFromServer:
                if (Constants.isAIPlay) break;
                if (isPlayerConnected || msg == NetworkManager.UpdateRequiredPayload)
                {
                    // The match made in that room cannot start without it, and a service that
                    // serves only newer games will not take this one however often it is asked;
                    // the alert's dismissal closes the screen.
                    CallOff("the connection was lost before the match opened", NetworkManager.DisconnectAlert(msg));
                    break;
                }
                // Still looking: the service went, perhaps with the copy of the game that served it.
                // The search goes on: the next connection takes the service over (or finds the copy
                // that did), and with no service to be had the wait limit brings the bot as usual.
                World.Log.Info("The room service went while looking for an opponent; looking again.");
                StopSequence(nameof(Reconnect));
                StartSequence(Reconnect(), nameof(Reconnect));
                break;
            case SessionResponse.OnPlayerDisconnected:
                // The opponent went in the 2 s before the match: it is off for both, and nobody pays.
                if (isPlayerConnected && !Constants.isAIPlay) CallOff("the opponent left before the match opened", TextIds.OpponentLeftEarly);
                break;
            case SessionResponse.OnJoinedRoom:
            case SessionResponse.OnPlayerConnected:
                OnRoomChanged();
                break;
        }
    }

    private IEnumerator Reconnect()
    {
        yield return Wait.Seconds(ReconnectDelay);
        if (_closing || isPlayerConnected || Constants.isAIPlay || NetworkManager.Client is { State: not ClientState.Disconnected }) yield break;
        isConnctedFromThisScreen = true;
        _joinAfterLeave = false;
        NetworkManager.Instance.ConnectServer();
    }

    private void OnRoomChanged()
    {
        var client = NetworkManager.Client;
        if (client?.CurrentRoom is not { } room || Constants.isAIPlay) return;
        if (UserManager.Instance is { } users) users.playerData.NetworkId = client.LocalPlayer.ActorNumber;
        if (isPlayerConnected) return;
        if (room.PlayerCount == 2)
        {
            // The two play every match of this room together: nobody else may take the place of
            // one who leaves, or a stranger's search would land in a match nobody plays with them.
            // The master's to do: the service takes room state from the master only.
            if (client.IsMasterClient) room.SetOpen(false);
            StopCounter();
            SetProgress(null);
            isPlayerConnected = true;
            StartSequence(StartGameplay(), nameof(StartGameplay));
        }
        else
        {
            SetProgress(TextIds.WaitingOpponent);
        }
    }

    private void CallOff(string why, string message)
    {
        StopSequence(nameof(StartGameplay));
        StopSequence(CounterName);
        PendingMatch.Refund(why);
        StackManager.Instance.ShowAlertWithID(message);
    }

    /// <summary>The online match: takes the stake, shows the opponent and opens the match 2 s later.</summary>
    public IEnumerator StartGameplay()
    {
        HideClose();
        TakeStake();
        var client = NetworkManager.Client;
        if (client?.CurrentRoom is { } room && UserManager.Instance is { } users)
        {
            foreach (var p in room.Players.Values)
            {
                if (p.ActorNumber == client.LocalPlayer.ActorNumber) continue;
                users.otherPlayerData = OpponentOf(p);
                FillOpponentCard();
            }
        }
        TraceOpponent(bot: false);
        yield return Wait.RealSeconds(StartDelay);
        OpenGameplay();
    }

    /// <summary>The opponent's record from its nickname and player properties; a missing or unreadable number is 0.</summary>
    public static UserData OpponentOf(Player p) => new()
    {
        NetworkId = p.ActorNumber,
        Name = p.NickName,
        AvatarId = Property(p, "AvatarId"),
        Coins = Property(p, "Coins"),
        TotalPlayed = Property(p, "TotalPlayed"),
        TotalWon = Property(p, "TotalWon"),
    };

    private static int Property(Player p, string key)
        => p.CustomProperties.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture).TryParseInt(0) : 0;

    // ---- the bot -------------------------------------------------------------------------

    /// <summary>Gives up on the service and starts naming a bot; nothing once an opponent was found.</summary>
    public void StartWithAI()
    {
        if (isPlayerConnected || _closing || Constants.isAIPlay) return;
        Constants.isAIPlay = true; // first, so the disconnection that follows raises no alert
        NetworkManager.Client?.Disconnect();
        StartSequence(GetRandomName(NameServiceAddress()), nameof(GetRandomName));
    }

    /// <summary>The room service's address, where the random-name endpoint lives.</summary>
    private static string NameServiceAddress()
        => NetworkManager.Client?.Settings.ServerUrl is { Length: > 0 } url ? url
            : GameSettings.ServerUrl is { Length: > 0 } configured ? configured
            : RoomProtocol.DefaultAddress;

    /// <summary>Fetches the bot's name from the room service at <paramref name="uri"/>, then starts the bot match.</summary>
    public IEnumerator GetRandomName(string uri)
    {
        string? name = null;
        if (BotNameClient.EndpointOf(uri) is { } endpoint)
        {
            _nameRequest = new CancellationTokenSource();
            var request = BotNameClient.FetchAsync(endpoint, NameTimeout, _nameRequest.Token);
            yield return Wait.Until(() => request.IsCompleted);
            name = request.Result;
        }
        StopCounter();
        if (name == null) World.Log.Info("No name from the room service; the bot takes a built-in one.");
        otherPlayerName = name ?? BotNames.PickBuiltIn(lstNames, Random);
        HideClose();
        TakeStake();
        UserManager.Instance?.CreateAIPlayer(otherPlayerName);
        FillOpponentCard();
        SetProgress(null);
        TraceOpponent(bot: true);
        yield return Wait.Seconds(StartDelay);
        OpenGameplay();
    }

    /// <summary>The notification start: a bot match against <paramref name="playerName"/>, without matchmaking.</summary>
    public void OnNotificationStartWithAI(string playerName)
    {
        if (!comesFromNotification || isPlayerConnected || _stakeTaken) return;
        NetworkManager.Client?.Disconnect();
        Constants.isAIPlay = true;
        StopCounter();
        otherPlayerName = playerName;
        HideClose();
        TakeStake();
        UserManager.Instance?.CreateAIPlayer(playerName);
        FillOpponentCard();
        SetProgress(null);
        TraceOpponent(bot: true);
        StartSequence(SpawnGamePlayAfterDelay(), nameof(SpawnGamePlay));
    }

    private IEnumerator SpawnGamePlayAfterDelay()
    {
        yield return Wait.Seconds(StartDelay);
        SpawnGamePlay();
    }

    public void SpawnGamePlay()
    {
        comesFromNotification = false;
        OpenGameplay();
    }

    private void OpenGameplay()
    {
        comesFromNotification = false;
        StackManager.Instance.SpawanUIScreen(GameplayScreen, true, true, true);
    }

    // ---- leaving -------------------------------------------------------------------------

    public void OnCloseButtonclicked(Transform btn)
    {
        if (_stakeTaken || _closing || !ButtonPress.Begin(btn)) return;
        // From the press on, neither an arriving opponent nor the wait limit starts a match.
        _closing = true;
        StartSequence(CloseAfterDelay(), nameof(OnClose));
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return Wait.Seconds(0.5);
        OnClose();
    }

    public void OnAlertDismissed()
    {
        _closing = true;
        StartSequence(CloseAfterDelay(), nameof(OnClose));
    }

    /// <summary>Disconnects and opens the stake-level screen.</summary>
    public void OnClose()
    {
        _closing = true;
        StopAllSequences();
        NetworkManager.Client?.Disconnect();
        StackManager.Instance.SpawanUIScreen(StakeLevelScreen, true, true, true);
    }

    // ---- cards ---------------------------------------------------------------------------

    private void TakeStake()
    {
        if (_stakeTaken) return;
        _stakeTaken = true;
        var stake = UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0;
        PendingMatch.Decide(stake, Constants.isAIPlay ? 0 : MatchSession.Current.ServerTime);
    }

    private void TraceOpponent(bool bot)
    {
        var other = UserManager.Instance?.otherPlayerData;
        World.Trace.Write("opponent", ("name", other?.Name ?? ""), ("avatar", other?.AvatarId ?? 0), ("bot", bot));
    }

    private void HideClose() => btnClose?.GameObject.SetActive(false);

    /// <summary>The status line: a text id, following changes of language; null empties it.</summary>
    private void SetProgress(string? textId)
    {
        if (progressLabel == null) return;
        if (textId == null) progressLabel.setComposedText(() => "");
        else progressLabel.setTextWithID(textId);
    }

    private void FillHeader() => FaceoffCards.FillHeader(txtGameName, gameIcon, txtStake, txtPrize);

    private void FillPlayerCard() => FaceoffCards.FillPlayer(World, Player);

    // Both players have paid the stake by the time the opponent is shown.
    private void FillOpponentCard() => FaceoffCards.FillOpponent(OtherPlayer, _stakeTaken ? UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0 : 0);

    // The player's card shows the balance as it is: after the stake, and after a refund.
    private void ShowPlayerCoins() => FaceoffCards.ShowCoins(Player, Constants.TotalCoins);
}
