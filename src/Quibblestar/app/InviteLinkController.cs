using Quibblestar.Net;
using Quibblestar.Platform.Engine;

namespace Quibblestar.App;

/// <summary>
/// The persistent handler of invite links. It asks the room service for the short link of a
/// friend room's code, and at the end of loading it makes the first-screen decision, unless an
/// invite link is already being handled.
/// </summary>
public sealed class InviteLinkController : Component
{
    public static InviteLinkController? Instance;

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

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the main menu for a player who has a name, else the first-start screen; nothing while a link is handled.</summary>
    public void Init()
    {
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

    internal static void ResetStatics()
    {
        Instance = null;
        OnShareLinkAvailable = null;
    }
}
