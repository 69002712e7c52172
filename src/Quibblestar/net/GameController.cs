using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Rules;

namespace Quibblestar.Net;

/// <summary>
/// The match message hub: every message between the two devices is sent and received here.
/// Its network view has the fixed id <see cref="ViewId"/> on both devices, so a call sent by
/// one device's hub reaches the other device's hub. A send changes nothing locally; a receiving
/// method only raises its static event. Calls go to the other player only; the buffered ones
/// stay in the room for a player who joins later.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>The view id both devices give the hub.</summary>
    public const int ViewId = MatchMessages.HubViewId;

    private static GameController? instance;

    /// <summary>
    /// The opponent is in the room: set when the local player joins an existing room or another
    /// player enters, cleared when another player leaves and whenever the main menu opens.
    /// </summary>
    public static bool isOtherPlayerConnected;

    /// <summary>NetworkId of the winner of the last finished match; −1 until one has ended, <see cref="DrawId"/> after a draw.</summary>
    public static int winnerId = -1;

    /// <summary>The winner of a match that ended level: nobody (both stakes go back).</summary>
    public const int DrawId = -2;

    // The opponent's request for the next match, when it came before this copy's result screen
    // was there to hear it (the opponent's screen opened a moment earlier and it asked at once).
    private static int heldRematchRequest;

    public static event Action<int>? OnRematchMessageReceived;
    public static event Action<float>? OnCarPositionReceived;
    public static event Action<double>? OnGameCompleteTimeReceived;
    public static event Action<int, bool>? OnOtherFlipRightMatchRecevied;
    public static event Action<int>? OnOtherPlayerHealthReceived;
    public static event Action<bool>? OnWinnerReceived;
    public static event Action<double>? OnShipDestroyedReceived;
    /// <summary>The opponent's count of the hits it saw land on this copy's ship.</summary>
    public static event Action<int>? OnShipHitsReceived;
    /// <summary>The room service's verdict on the room's match: the winner's actor number (0: a draw), the match's start, what decided it.</summary>
    public static event Action<int, double, string>? OnMatchVerdict;
    public static event Action<Vector3, Vector3>? OnStrikerTap;
    /// <summary>A quick-chat message of the opponent, by its text id.</summary>
    public static event Action<string>? OnChatMessageReceived;

    private NetworkView? view;

    /// <summary>
    /// The actor number of the sender of the message being handled, while its event runs; 0
    /// otherwise. Handlers that trust only one player (the space shooter's health) check it.
    /// </summary>
    public static int MessageSender { get; private set; }

    /// <summary>The registered hub; when none is, the first one among the loaded objects. None is created.</summary>
    public static GameController? Instance
    {
        get
        {
            var world = Singleton.CurrentWorld;
            if (world == null) return null;
            if (instance != null && instance.IsAlive && instance.World == world) return instance;
            instance = world.FindObjectOfType<GameController>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive || instance.World != World) instance = this;
    }

    protected override void OnEnable()
    {
        view = GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
        view.ViewId = ViewId;
    }

    // A disabled hub hears nothing: with id 0 the view is no longer found by the client.
    protected override void OnDisable()
    {
        if (view != null && view.IsAlive) view.ViewId = 0;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- sending --------------------------------------------------------------------------

    /// <summary>Asks the other player for a rematch of <paramref name="gameMode"/>, or for a change to that game.</summary>
    public void AskForRematch(int gameMode) => Send(MatchMessages.Rematch, false, gameMode);

    /// <summary>The local vehicle's target height, after every tap of the race and the tug of war.</summary>
    public void SendCarPosition(float yPos) => Send(MatchMessages.CarPosition, true, yPos);

    public void SendRightFlipCount(int m_TotalRightFlip, bool isMaster) => Send(MatchMessages.FlipCount, true, m_TotalRightFlip, isMaster);

    public void SendPlayerHealthToOther(int health) => Send(MatchMessages.PlayerHealth, true, health);

    /// <summary>The moment on the shared clock the local player finished, or 0; it stays a double on the wire.</summary>
    public void SendGameCompleteTime(double completionTime) => Send(MatchMessages.CompleteTime, false, completionTime);

    /// <summary>True tells the receiver that it has won, false that it has lost.</summary>
    public void SendWinnerToOther(bool player) => Send(MatchMessages.Winner, true, player);

    /// <summary>The local ship of the space shooter was destroyed at this moment of the shared clock.</summary>
    public void SendShipDestroyed(double at) => Send(MatchMessages.ShipDestroyed, true, at);

    /// <summary>The hits this copy has seen land on the opponent's ship, after each (the room service weighs them beside the owner's own reports).</summary>
    public void SendShipHits(int hits) => Send(MatchMessages.ShipHits, false, hits);

    /// <summary>The pirate ship's world position and local Euler angles in degrees, on each tap.</summary>
    public void SendStrikerAngleOnTap(Vector3 pos, Vector3 angle) => Send(MatchMessages.StrikerTap, true, pos, angle);

    /// <summary>A quick-chat message by its id in the ready-made list: no free text crosses the network.</summary>
    public void SendQuickChat(int messageId) => Send(QuickChatMethod, false, messageId);

    public const string QuickChatMethod = MatchMessages.QuickChat;

    // Lost without notice while no opponent is in the room or the connection is down; the
    // client layer drops such calls and the hub never retries.
    private void Send(string method, bool buffered, params object?[] args) => view?.RPC(method, buffered, args);

    // ---- receiving: each only raises its event --------------------------------------------

    [RemoteCall]
    public void RematchMessage(int gameMode)
    {
        if (OnRematchMessageReceived is { } handlers) handlers(gameMode);
        // Nobody listens yet: the result screen takes it when it opens. Dropping it would leave
        // the opponent waiting for an answer to a question this copy never saw.
        else heldRematchRequest = gameMode;
    }

    /// <summary>The request that came before the result screen opened, if one did; taken once.</summary>
    public static int TakeHeldRematchRequest()
    {
        var held = heldRematchRequest;
        heldRematchRequest = 0;
        return held;
    }

    /// <summary>Forgets a held request: a match opened, or the room was left, since it came.</summary>
    public static void ForgetHeldRematchRequest() => heldRematchRequest = 0;

    [RemoteCall]
    public void CarPosition(float yPos)
    {
        // Traced on arrival, whatever screen is up, so a trace shows every position that came.
        if (World.Trace.Enabled) World.Trace.Write("car_received", ("y", yPos), ("clock", NetworkManager.Client?.ServerTime ?? 0));
        OnCarPositionReceived?.Invoke(yPos);
    }

    [RemoteCall]
    public void OnSendFlipRightMatchCount(int m_TotalRightFlip, bool isMaster) => OnOtherFlipRightMatchRecevied?.Invoke(m_TotalRightFlip, isMaster);

    [RemoteCall]
    public void RPCPlayerHealth(int health, RemoteCallInfo info) => From(info, () => OnOtherPlayerHealthReceived?.Invoke(health));

    [RemoteCall]
    public void GameCompleteTime(double completionTime) => OnGameCompleteTimeReceived?.Invoke(completionTime);

    [RemoteCall]
    public void RPCWinnerReceived(bool player, RemoteCallInfo info) => From(info, () => OnWinnerReceived?.Invoke(player));

    [RemoteCall]
    public void RPCShipDestroyed(double at, RemoteCallInfo info) => From(info, () => OnShipDestroyedReceived?.Invoke(at));

    [RemoteCall]
    public void RPCShipHits(int hits, RemoteCallInfo info) => From(info, () => OnShipHitsReceived?.Invoke(hits));

    /// <summary>The room service's verdict, as the session manager hands it on; it only raises its event.</summary>
    public static void VerdictReceived(int winner, double start, string reason) => OnMatchVerdict?.Invoke(winner, start, reason);

    private static void From(RemoteCallInfo info, Action raise)
    {
        MessageSender = info.SenderActor;
        try { raise(); }
        finally { MessageSender = 0; }
    }

    [RemoteCall]
    public void RPCStrikerTap(Vector3 pos, Vector3 angle) => OnStrikerTap?.Invoke(pos, angle);

    /// <summary>
    /// A chat line as text, as older copies send it: taken only when it is one of the ready-made
    /// messages (its English wording or its text id), so no free text reaches the screen.
    /// </summary>
    [RemoteCall]
    public void RPCChatMessage(string message, RemoteCallInfo info)
    {
        if (QuickChat.IdOfWireText(message) is not { } id)
        {
            WarnOnce("chat-text", "A chat line that is not one of the ready-made messages came; ignored.");
            return;
        }
        RPCQuickChat(id, info);
    }

    /// <summary>A quick-chat message by id, raised with its text id for the receiver to show in its own language; an id outside the list is refused.</summary>
    [RemoteCall]
    public void RPCQuickChat(int messageId, RemoteCallInfo info)
    {
        if (QuickChat.TextIdOf(messageId) is not { } text)
        {
            WarnOnce("chat-id", $"A chat message with the unknown id {messageId} came; ignored.");
            return;
        }
        if (World.Trace.Enabled) World.Trace.Write("chat_received", ("id", messageId), ("clock", NetworkManager.Client?.ServerTime ?? 0));
        From(info, () => OnChatMessageReceived?.Invoke(text));
    }

    private static readonly HashSet<string> warned = new();

    private void WarnOnce(string kind, string message)
    {
        if (warned.Add(kind)) World.Log.Warn(message);
    }

    internal static void ResetStatics()
    {
        instance = null;
        isOtherPlayerConnected = false;
        winnerId = -1;
        heldRematchRequest = 0;
        OnRematchMessageReceived = null;
        OnCarPositionReceived = null;
        OnGameCompleteTimeReceived = null;
        OnOtherFlipRightMatchRecevied = null;
        OnOtherPlayerHealthReceived = null;
        OnWinnerReceived = null;
        OnShipDestroyedReceived = null;
        OnShipHitsReceived = null;
        OnMatchVerdict = null;
        MessageSender = 0;
        OnStrikerTap = null;
        OnChatMessageReceived = null;
        warned.Clear();
    }
}
