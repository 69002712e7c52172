using System.Collections;
using System.Text.RegularExpressions;
using Quibblestar.Games;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Screens;
using Quibblestar.Localisation;

namespace Quibblestar.App;

/// <summary>
/// The persistent handler of invite links. It asks the room service for the short link of a
/// friend room's code; at the end of loading it makes the first-screen decision, unless an invite
/// link is being handled; a link that opened the game, or that a later launch handed over, leaves
/// whatever runs and opens the friend face-off joining that room.
/// </summary>
public sealed partial class InviteLinkController : Component
{
    public const string FriendFaceoffScreenName = "FriendFaceoffScreen";

    /// <summary>Seconds after the link's screen opened until <see cref="isLinkClicked"/> clears.</summary>
    public const float LinkHandledSeconds = 5f;

    /// <summary>Links longer than this are not looked at.</summary>
    public const int MaxLinkLength = 512;

    public static InviteLinkController? Instance;

    /// <summary>
    /// A link that arrived before loading ended (on the command line, or from a later launch
    /// while the privacy terms or the loading bar show); the end of loading takes it.
    /// </summary>
    internal static string? PendingLink;

    /// <summary>Set while an invite link that opened the game is being handled.</summary>
    public bool isLinkClicked;

    /// <summary>The last short link made; empty until the first one.</summary>
    public string finalLink = "";

    /// <summary>
    /// Raised on the main loop when a link request ends: true when <see cref="finalLink"/> holds
    /// the new link, false when the request failed. A cancelled request raises nothing.
    /// </summary>
    public static event Action<bool>? OnShareLinkAvailable;

    private CancellationTokenSource? _linkRequest;

    /// <summary>A link that came between a match's end and its result's payment: it opens once the result is paid.</summary>
    private string? _waitingLink;

    private bool _loadingEnded;

    // The two forms of an invite link, and nothing around them: the game's own scheme, and the
    // web page's address on any host. The room code is exactly eight decimal digits.
    [GeneratedRegex(@"^(?i:quibblestar)://(?i:join)/?\?roomid=(?<code>[0-9]{8})\z", RegexOptions.CultureInvariant)]
    private static partial Regex SchemeLink();

    [GeneratedRegex(@"^(?i:https)://(?:[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*|\[[0-9A-Fa-f:.]+\])(?::[0-9]{1,5})?/games/quibble-star\?roomid=(?<code>[0-9]{8})\z", RegexOptions.CultureInvariant)]
    private static partial Regex WebLink();

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The room code of an invite link: true only for "quibblestar://join?roomid=CODE" or
    /// "https://HOST/games/quibble-star?roomid=CODE" with CODE exactly eight decimal digits.
    /// Anything else (other schemes, other paths, more parameters, a code of another length,
    /// text around the link) gives false and an empty code.
    /// </summary>
    public static bool TryRoomCode(string? link, out string code)
    {
        code = "";
        if (string.IsNullOrEmpty(link) || link.Length > MaxLinkLength) return false;
        var match = SchemeLink().Match(link);
        if (!match.Success) match = WebLink().Match(link);
        if (!match.Success) return false;
        code = match.Groups["code"].Value;
        return true;
    }

    /// <summary>
    /// Where links reach the game, on the main loop: the command line's link at launch and links
    /// handed over by later launches. Before loading has ended the link waits for it (the last
    /// one wins); after, it is handled at once.
    /// </summary>
    public static void Receive(World world, string link)
    {
        if (!TryRoomCode(link, out _))
        {
            world.Log.Info($"Ignored a link that is not an invite link: \"{Printable(link)}\".");
            return;
        }
        var controller = Instance is { IsAlive: true } live && live.World == world ? live : world.FindObjectOfType<InviteLinkController>();
        if (controller is { _loadingEnded: true })
        {
            controller.OnLinkReceived(link);
            return;
        }
        PendingLink = link;
        world.Log.Info("An invite link arrived during loading; it opens when loading ends.");
    }

    /// <summary>Makes the first-screen decision, or takes the link that arrived during loading; nothing while a link is handled.</summary>
    public void Init()
    {
        _loadingEnded = true;
        var pending = PendingLink;
        PendingLink = null;
        if (pending != null)
        {
            OnLinkReceived(pending);
            return;
        }
        if (isLinkClicked) return;
        OpenFirstScreen(World);
    }

    /// <summary>The first-screen decision itself, also used when no controller is loaded.</summary>
    public static void OpenFirstScreen(World world)
    {
        var name = world.Preferences.GetString("PlayerName", "");
        if (!string.IsNullOrEmpty(name))
        {
            PlayerIdentity.NickName = name;
            StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
        }
        else
        {
            StackManager.Instance.SpawanUIScreen("InitScreen", true, true, true);
        }
    }

    /// <summary>
    /// Asks the room service for the short link of the room just created (its code is
    /// <see cref="Constants.CustomRoomId"/>). The answer comes back on the main loop through
    /// <see cref="OnShareLinkAvailable"/>; a request still running is cancelled first.
    /// </summary>
    public void CreateSharableLink()
    {
        CancelLinkRequest();
        var request = new CancellationTokenSource();
        _linkRequest = request;
        var code = Constants.CustomRoomId;
        var main = World.MainThread;
        Task<string> link;
        try
        {
            link = NetworkManager.Client is { } client
                ? client.CreateInviteLinkAsync(request.Token)
                : Task.FromException<string>(new InvalidOperationException("no room service client"));
        }
        catch (Exception e)
        {
            link = Task.FromException<string>(e);
        }
        link.ContinueWith(done => main.Post(() => CompleteLink(done, request, code)), TaskScheduler.Default);
    }

    /// <summary>Drops the running link request, if any: it raises nothing when it ends (the screen was closed, or the connection ended on purpose).</summary>
    public void CancelLinkRequest()
    {
        _linkRequest?.Cancel();
        _linkRequest = null;
    }

    private void CompleteLink(Task<string> done, CancellationTokenSource request, string code)
    {
        if (request.IsCancellationRequested || done.IsCanceled)
        {
            World.Log.Info($"The invite link for room {code} was no longer wanted.");
            return;
        }
        if (_linkRequest == request) _linkRequest = null;
        if (done.IsFaulted || done.Result is not { Length: > 0 } made)
        {
            var why = done.Exception?.GetBaseException().Message ?? "the service answered an empty link";
            World.Log.Error($"The invite link for room {code} could not be made: {why}");
            OnShareLinkAvailable?.Invoke(false);
            return;
        }
        finalLink = made;
        World.Trace.Write("invite_link_made", ("code", code), ("link", made));
        OnShareLinkAvailable?.Invoke(true);
    }

    /// <summary>
    /// Handles an invite link: leaves whatever runs and opens the friend face-off joining the
    /// link's room. A link that is not an invite link changes nothing. In a match being played
    /// the link is not taken (leaving would lose the stake without a word): the player is told to
    /// open it again after the match.
    /// </summary>
    public void OnLinkReceived(string link)
    {
        if (!TryRoomCode(link, out var code))
        {
            World.Log.Info($"Ignored a link that is not an invite link: \"{Printable(link)}\".");
            return;
        }
        if (GamePlayContoller.Instance is { IsInProgress: true })
        {
            World.Log.Info($"An invite link to room {code} arrived during a match; the player is asked to open it after the match.");
            World.Trace.Write("invite_link", ("room", code), ("taken", false));
            StackManager.Instance.ShowAlertWithID(TextIds.FinishMatchFirst);
            return;
        }
        if (IsResultDue(World))
        {
            // Leaving now would take the result screen, and the prize it pays, with it.
            World.Log.Info($"An invite link to room {code} arrived as a match ended; it opens once the result is paid.");
            World.Trace.Write("invite_link_waits", ("room", code));
            _waitingLink = link;
            return;
        }
        isLinkClicked = true;
        Constants.CustomRoomId = code;
        World.Log.Info($"Opening the invite link to room {code}.");
        World.Trace.Write("invite_link", ("room", code), ("taken", true));
        // A second link while the first is still being handled starts over with the new room.
        StopSequence(nameof(StartGamePlay));
        StartSequence(StartGamePlay(), nameof(StartGamePlay));
    }

    protected override void Update()
    {
        if (_waitingLink is not { } link || IsResultDue(World)) return;
        _waitingLink = null;
        OnLinkReceived(link);
    }

    /// <summary>A match has ended and its result screen has not yet paid: the screen is on its way, or has not run its first frame.</summary>
    private static bool IsResultDue(World world)
        => GamePlayContoller.Instance is { isGameCompleted: true, Exit.IsLeaving: false } c && c.World == world
           || world.FindObjectOfType<GameComplete>() is { IsPaid: false };

    /// <summary>Leaves the service and every screen but one, then opens the link's screen; <see cref="isLinkClicked"/> clears 5 s later.</summary>
    private IEnumerator StartGamePlay()
    {
        // A match decided but not yet opened is called off by leaving: its stake comes back.
        PendingMatch.Refund("an invite link was opened before the match opened");
        var client = NetworkManager.Client;
        if (client != null && client.State != ClientState.Disconnected)
        {
            client.Disconnect();
            while (client.State != ClientState.Disconnected) yield return Wait.NextFrame;
        }
        var stack = StackManager.Instance;
        while (stack.ScreenStack.Count > 1)
        {
            stack.OnCloseButtonPressed();
            yield return Wait.Seconds(0.01);
        }
        var name = World.Preferences.GetString("PlayerName", "");
        if (string.IsNullOrEmpty(name))
        {
            // The first screen's Start then leads to the face-off while the flag is set.
            stack.SpawanUIScreen("InitScreen", true, true, true);
        }
        else
        {
            PlayerIdentity.NickName = name;
            OpenJoiningFaceoff(stack);
        }
        yield return Wait.Seconds(LinkHandledSeconds);
        ResetVariables();
    }

    /// <summary>Opens the friend face-off full screen, joining the room <see cref="Constants.CustomRoomId"/>.</summary>
    public static GameObject? OpenJoiningFaceoff(StackManager stack)
    {
        var go = stack.SpawanUIScreen(FriendFaceoffScreenName, true, true, true);
        if (go?.GetComponent<FriendFaceoffScreen>() is { } screen) screen.isJoining = true;
        return go;
    }

    /// <summary>Ends the handling of a link.</summary>
    public void ResetVariables() => isLinkClicked = false;

    // Links come from outside: the log shows them cut short and without control characters.
    private static string Printable(string? text)
    {
        if (text == null) return "";
        var cut = text.Length > 80 ? text[..80] + "…" : text;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    internal static void ResetStatics()
    {
        Instance = null;
        OnShareLinkAvailable = null;
        PendingLink = null;
    }
}
