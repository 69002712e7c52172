using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Platform.Services.Share;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;
using Quibblestar.Protocol;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The face-off of two friends in a private room named by an 8-digit code: creates the room (or,
/// with <see cref="isJoining"/>, joins the one named <see cref="Constants.CustomRoomId"/>), shows
/// the code and the share button once the invite link exists, and when the room holds both
/// players plays the creator's game at the creator's stake level.
/// </summary>
/// <remarks>
/// Each copy takes the stake from its own coins only, and only once both copies have said they
/// can pay: each publishes its verdict as the player property <see cref="StakeCheckKey"/> (its own
/// coins, and on the creator's side also the joiner's published "Coins"), and a copy that cannot
/// pay stops both, so a joiner that publishes more coins than it has never starts a match. Every
/// alert and the close button end on the stake-level screen, disconnected.
/// </remarks>
public sealed class FriendFaceoffScreen : Component, IScreenKeys
{
    /// <summary>The status line once the two players are in: the same in every language.</summary>
    public const string VsText = "VS";

    public const string GameplayScreen = "GameplayHUD";
    public const string StakeLevelScreen = "CustomRoomScreen";

    /// <summary>The banner picture shared with the invite, in the resources' streaming-assets folder.</summary>
    public const string BannerFile = "share-banner.png";

    /// <summary>The player property each copy publishes its stake verdict in: the room's name, ":" and <see cref="StakeOk"/>, <see cref="StakeSelfShort"/> or <see cref="StakeOpponentShort"/>.</summary>
    public const string StakeCheckKey = "StakeCheck";
    public const string StakeOk = "ok";
    public const string StakeSelfShort = "self";
    public const string StakeOpponentShort = "opponent";

    /// <summary>Seconds between the match being decided and the gameplay screen.</summary>
    public const float StartDelay = 2f;

    /// <summary>Seconds from the decision on the shared clock to the start written to "StartTime".</summary>
    public const double StartTimeLead = 10.0;

    public Text? progressLabel;
    public Transform? Player;
    public Transform? OtherPlayer;
    public Transform? btnClose;
    public Transform? RoomCodeContainer;

    /// <summary>The badge between the cards: "?" while waiting, "VS" once the room is full.</summary>
    public Text? txtBadge;
    public Text? txtGameName;
    public Image? gameIcon;
    public Text? txtStake;
    public Text? txtPrize;

    /// <summary>The empty place shown where the friend's card will be.</summary>
    public Transform? waitingCard;

    /// <summary>The small note that fades after a share ("Invite copied!"), over the status line while it shows.</summary>
    public CanvasGroup? toast;
    public Text? txtToast;

    public bool isPlayerConnected;

    /// <summary>Set by whoever opens the screen, before its first frame: true joins <see cref="Constants.CustomRoomId"/>, false creates it.</summary>
    public bool isJoining;

    private bool _closing;
    private bool _stopped;
    private string? _status;
    private bool _stakeTaken;
    private bool _joinAfterLeave;
    private CancellationTokenSource? _share;

    /// <summary>Where the banner is written before it is shared.</summary>
    public static string BannerCopyPath => Path.Combine(Path.GetTempPath(), "quibblestar", BannerFile);

    /// <summary>The back key closes as the close button does; nothing once the match is decided.</summary>
    public Button? BackButton => btnClose?.GameObject.GetComponent<Button>();

    /// <summary>Enter shares the invite, once the room code and its Share button show.</summary>
    public Button? MainButton => RoomCodeContainer?.Find("ShareButton")?.GameObject.GetComponent<Button>();

    /// <summary>True once the stake is taken for the match.</summary>
    public bool IsDecided => _stakeTaken;

    // The player's card shows the balance as it is: after the stake, and after a refund.
    private void ShowPlayerCoins() => FaceoffCards.ShowCoins(Player, Constants.TotalCoins);

    protected override void OnEnable()
    {
        NetworkManager.OnSessionResponse += NetworkManager_OnSessionResponse;
        InviteLinkController.OnShareLinkAvailable += OnShareLinkAvailable;
        StackManager.OnAlertDismissed += OnAlertDismissed;
        UserManager.OnUserCoinsChanged += ShowPlayerCoins;
        AnalyticsController.Instance.LogEvent("screen_change", "open", "friend_faceoff");
    }

    protected override void OnDisable()
    {
        NetworkManager.OnSessionResponse -= NetworkManager_OnSessionResponse;
        InviteLinkController.OnShareLinkAvailable -= OnShareLinkAvailable;
        StackManager.OnAlertDismissed -= OnAlertDismissed;
        UserManager.OnUserCoinsChanged -= ShowPlayerCoins;
        _share?.Cancel();
        _share = null;
    }

    protected override void Start()
    {
        Constants.isAIPlay = false;
        Constants.isLocalDuel = false;
        SetProgress(TextIds.Connecting);
        FaceoffCards.FillHeader(txtGameName, gameIcon, txtStake, txtPrize);
        FaceoffCards.FillPlayer(World, Player);
        if (!isPlayerConnected) OtherPlayer?.GameObject.SetActive(false);
        RoomCodeContainer?.GameObject.SetActive(false);
        if (toast != null) toast.alpha = 0;
        if (txtBadge != null && !isPlayerConnected) txtBadge.text = "?";

        var client = NetworkManager.Client;
        if (client is { InRoom: true })
        {
            // Still in the room of an earlier match: leave it first, then make or join this one.
            _joinAfterLeave = true;
            client.LeaveRoom();
        }
        else if (client is { IsConnectedAndReady: true })
        {
            StartJoiningRoom();
        }
        else
        {
            NetworkManager.Instance.ConnectServer();
        }
    }

    /// <summary>Creates the room <see cref="Constants.CustomRoomId"/>, or joins it in joining mode.</summary>
    public void StartJoiningRoom()
    {
        if (_closing || _stopped) return;
        // A verdict left from an earlier friend room must not be read in this one.
        NetworkManager.Client?.LocalPlayer.SetCustomProperties(new PropertyTable { [StakeCheckKey] = "" });
        if (isJoining)
        {
            SetProgress(TextIds.JoiningGame);
            NetworkManager.Instance.JoinCustomRoom(Constants.CustomRoomId);
        }
        else
        {
            SetProgress(TextIds.CreatingGame);
            NetworkManager.Instance.CreateCustomRoom(Constants.CustomRoomId);
        }
    }

    // ---- the room ------------------------------------------------------------------------

    public void NetworkManager_OnSessionResponse(SessionResponse obj, string msg)
    {
        if (_closing || _stopped) return;
        switch (obj)
        {
            case SessionResponse.OnConnectedToMaster:
                StartJoiningRoom();
                break;
            case SessionResponse.OnRoomLeft:
                if (_joinAfterLeave && NetworkManager.Client is { IsConnectedAndReady: true })
                {
                    _joinAfterLeave = false;
                    StartJoiningRoom();
                }
                break;
            case SessionResponse.OnDisconnectedFromServer:
                // The link request dies with the connection: this alert says all there is to say.
                InviteLinkController.Instance?.CancelLinkRequest();
                Stop("the connection was lost before the match opened", NetworkManager.DisconnectAlert(msg));
                break;
            case SessionResponse.OnRoomCreated:
                InviteLinkController.Instance?.CreateSharableLink();
                break;
            case SessionResponse.OnRoomCreateFailed:
                if (msg == "32766")
                {
                    // The code is taken: a new one, without telling the player; the code shown is the one that was made.
                    Constants.GetShortID(CustomRoomScreen.RoomCodeLength, "1234567890");
                    StartJoiningRoom();
                }
                break;
            case SessionResponse.OnJoinRoomFailed:
                var alert = msg switch
                {
                    "32758" => TextIds.AdminCancelled,
                    "32764" => TextIds.AlreadyPlayed,
                    "32765" => TextIds.AlreadyStarted,
                    _ => null,
                };
                if (alert != null) Stop("the room could not be joined (" + msg + ")", alert);
                break;
            case SessionResponse.OnPlayerDisconnected:
                // The friend went after the room filled: the match is off for both, and nobody pays.
                if (isPlayerConnected) Stop("the opponent left before the match opened", TextIds.OpponentLeftEarly);
                break;
            case SessionResponse.OnJoinedRoom:
            case SessionResponse.OnPlayerConnected:
                OnRoomChanged();
                break;
        }
    }

    private void OnRoomChanged()
    {
        var client = NetworkManager.Client;
        if (client?.CurrentRoom is not { } room) return;
        if (UserManager.Instance is { } users) users.playerData.NetworkId = client.LocalPlayer.ActorNumber;
        if (isPlayerConnected) return;
        if (room.PlayerCount == 2)
        {
            // Nobody else may join once the two are in; the service takes room state from the master only.
            if (client.IsMasterClient) room.SetOpen(false);
            SetProgress(null, VsText);
            FaceoffCards.ShowVs(txtBadge);
            isPlayerConnected = true;
            StartSequence(StartGameplay(), nameof(StartGameplay));
        }
        else
        {
            SetProgress(TextIds.WaitingOpponent);
        }
    }

    /// <summary>The invite link's outcome: the code and the share button, or the link's alert.</summary>
    public void OnShareLinkAvailable(bool status)
    {
        if (_closing || _stopped) return;
        if (!status)
        {
            StackManager.Instance.ShowAlertWithID(TextIds.ShareLinkProblem);
            return;
        }
        if (!isPlayerConnected) SetProgress(TextIds.WaitingOpponent);
        if (RoomCodeContainer == null) return;
        if (RoomCodeContainer.Find("MainContainer/Text")?.GameObject.GetComponent<Text>() is { } code) code.text = Constants.CustomRoomId;
        if (!RoomCodeContainer.GameObject.ActiveSelf)
        {
            RoomCodeContainer.GameObject.SetActive(true);
            RoomCodeContainer.LocalScale = new Vector3(0.7f);
            RoomCodeContainer.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
    }

    /// <summary>
    /// The room is full (on both copies): the creator's game and level, the opponent's card, both
    /// copies' stake verdicts, then the stake, "StartTime" and, 2 s later, the match.
    /// </summary>
    public IEnumerator StartGameplay()
    {
        HideClose();
        var client = NetworkManager.Client;
        var users = UserManager.Instance;
        if (client?.CurrentRoom is not { } room || users == null) yield break;

        users.currentRoomIndex = RoomNumber(room, "CustomId");
        Constants.CurrentGame = RoomNumber(room, "GameId");
        FaceoffCards.FillHeader(txtGameName, gameIcon, txtStake, txtPrize);
        Player? opponent = null;
        foreach (var p in room.Players.Values)
        {
            if (p.ActorNumber == client.LocalPlayer.ActorNumber) continue;
            opponent = p;
            users.otherPlayerData = FaceoffScreen.OpponentOf(p);
            FaceoffCards.FillOpponent(OtherPlayer);
            waitingCard?.GameObject.SetActive(false);
        }
        if (opponent == null) yield break;

        var stake = users.GetCurrentRoomData()?.Value ?? 0;
        var verdict = Constants.TotalCoins < stake ? StakeSelfShort
            : !isJoining && users.otherPlayerData.Coins < stake ? StakeOpponentShort
            : StakeOk;
        client.LocalPlayer.SetCustomProperties(new PropertyTable { [StakeCheckKey] = room.Name + ":" + verdict });
        if (verdict != StakeOk)
        {
            ShortOfCoins(verdict == StakeSelfShort);
            yield break;
        }

        // The friend's copy says whether it can pay; until it has, nobody pays.
        string? theirs = null;
        yield return Wait.Until(() => (theirs = VerdictOf(opponent, room.Name)) != null);
        if (theirs != StakeOk)
        {
            // Its "self" means it cannot pay; its "opponent" means it finds this player's coins short.
            ShortOfCoins(theirs == StakeOpponentShort);
            yield break;
        }

        _stakeTaken = true;
        PendingMatch.Decide(stake, client.ServerTime);
        FaceoffCards.FillOpponent(OtherPlayer, stake); // the friend has paid it too
        // The service takes the room's properties from its master only: the creator fixes the
        // start, and the friend's countdown reads it from the room.
        if (client.IsMasterClient)
            room.SetCustomProperties(new PropertyTable { [OnlineMatchSession.StartTimeKey] = client.ServerTime + StartTimeLead });
        World.Trace.Write("opponent", ("name", users.otherPlayerData.Name), ("avatar", users.otherPlayerData.AvatarId), ("bot", false));
        yield return Wait.RealSeconds(StartDelay);
        StackManager.Instance.SpawanUIScreen(GameplayScreen, true, true, true);
    }

    private void ShortOfCoins(bool self)
    {
        var name = UserManager.Instance?.otherPlayerData.Name ?? "";
        if (self) Stop("this player's coins fall short of the stake", TextIds.NotEnoughCoinsJoin);
        else Stop("the friend's coins fall short of the stake", TextIds.OpponentNotEnoughCoins, new TextFormation(TextIds.NameKey, PlayerNames.Isolated(name)));
    }

    /// <summary>The verdict <paramref name="p"/> published for the room <paramref name="roomName"/>; null while it has published none.</summary>
    private static string? VerdictOf(Player p, string roomName)
    {
        if (!p.CustomProperties.TryGetValue(StakeCheckKey, out var v) || Convert.ToString(v, CultureInfo.InvariantCulture) is not { } text) return null;
        var prefix = roomName + ":";
        return text.StartsWith(prefix, StringComparison.Ordinal) ? text[prefix.Length..] : null;
    }

    private static int RoomNumber(Room room, string key)
        => room.CustomProperties.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture).TryParseInt(0) : 0;

    // One alert ends the screen: nothing else is started or said after it, and a stake taken comes back.
    private void Stop(string why, string message, params TextFormation[] values)
    {
        if (_stopped) return;
        _stopped = true;
        StopSequence(nameof(StartGameplay));
        PendingMatch.Refund(why);
        World.Log.Info("The friend match is off: " + why + ".");
        StackManager.Instance.ShowAlertWithID(message, values);
    }

    // ---- sharing -------------------------------------------------------------------------

    /// <summary>The share button: the banner to the temporary folder, then the invite text to the clipboard.</summary>
    public void OnShareButtonclicked(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(Share(), nameof(Share));
    }

    /// <summary>The invite in the current language: the last link made (empty before the first) and the room code.</summary>
    public static string InviteText(string link, string code)
        => LocalizationExtention.GetFormattedTextFromID(TextIds.InviteMessage, new TextFormation(TextIds.UrlKey, link), new TextFormation(TextIds.CodeKey, code));

    private IEnumerator Share()
    {
        CopyBanner();
        yield return Wait.Seconds(Constants.ButtonDelay);
        _share?.Cancel();
        _share = new CancellationTokenSource();
        var text = InviteText(InviteLinkController.Instance?.finalLink ?? "", Constants.CustomRoomId);
        yield return ShareCopy.Run(World, text, "invite", _share.Token,
            failure => ShowToast(failure == null ? TextIds.InviteCopied : TextIds.ClipboardFailed));
    }

    // The picture travels with the invite where a share can attach files: it is written beside
    // the game's other temporary files. A banner that cannot be read or written is only logged.
    private void CopyBanner()
    {
        var source = Path.Combine(World.Resources.Root, "StreamingAssets", BannerFile);
        try
        {
            var bytes = File.ReadAllBytes(source);
            Directory.CreateDirectory(Path.GetDirectoryName(BannerCopyPath)!);
            File.WriteAllBytes(BannerCopyPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warn($"The share banner could not be copied from {source}: {e.Message}");
        }
    }

    private void ShowToast(string textId)
    {
        if (toast == null) return;
        txtToast?.setTextWithID(textId);
        World.Tweens.KillTarget(toast.GameObject);
        toast.alpha = 1;
        toast.Transform.LocalScale = new Vector3(0.8f);
        toast.Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        StopSequence(nameof(FadeToast));
        StartSequence(FadeToast(), nameof(FadeToast));
    }

    private IEnumerator FadeToast()
    {
        progressLabel?.GameObject.SetActive(false);
        yield return Wait.Seconds(1.6);
        toast?.TweenAlpha(0f, 0.5f);
        yield return Wait.Seconds(0.5);
        progressLabel?.GameObject.SetActive(true);
    }

    // A new status puts the status line back at once, over any toast.
    private void HideToast()
    {
        if (toast == null || toast.alpha == 0) return;
        StopSequence(nameof(FadeToast));
        World.Tweens.KillTarget(toast.GameObject);
        toast.alpha = 0;
        progressLabel?.GameObject.SetActive(true);
    }

    // ---- leaving -------------------------------------------------------------------------

    public void OnCloseButtonclicked(Transform btn)
    {
        if (_stakeTaken || isPlayerConnected || _closing || !ButtonPress.Begin(btn)) return;
        // From the press on, neither an arriving friend nor the link starts anything.
        _closing = true;
        InviteLinkController.Instance?.CancelLinkRequest();
        StartSequence(CloseAfterDelay(), nameof(OnClose));
    }

    public void OnAlertDismissed()
    {
        _closing = true;
        InviteLinkController.Instance?.CancelLinkRequest();
        StartSequence(CloseAfterDelay(), nameof(OnClose));
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return Wait.Seconds(0.5);
        OnClose();
    }

    /// <summary>Disconnects and opens the stake-level screen.</summary>
    public void OnClose()
    {
        _closing = true;
        StopAllSequences();
        InviteLinkController.Instance?.CancelLinkRequest();
        PendingMatch.Refund("the friend face-off closed before the match opened");
        NetworkManager.Client?.Disconnect();
        StackManager.Instance.SpawanUIScreen(StakeLevelScreen, true, true, true);
    }

    private void HideClose() => btnClose?.GameObject.SetActive(false);

    // The status line: a text id (following changes of language), or a text that is the same in
    // every language. The same status again changes nothing, so a toast over it stays.
    private void SetProgress(string? textId, string plain = "")
    {
        var status = textId ?? "=" + plain;
        if (progressLabel == null || _status == status) return;
        _status = status;
        if (textId != null) progressLabel.setTextWithID(textId);
        else progressLabel.setComposedText(() => plain);
        HideToast();
    }
}
