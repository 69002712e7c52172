using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Games;

/// <summary>
/// The quick chat of the match screen: a button opens a box of ready-made messages; a picked
/// message shows in a bubble on the player's side and goes to the opponent as its id, where it
/// shows in a bubble on the opponent's side for three seconds, in that player's language. Each
/// bubble sits beside its speaker's label ("You" or the opponent's name), wherever the game put
/// that label, its tail pointing at it; a game that shows no labels keeps the authored places. Every
/// text here follows a change of language at once, an open bubble's too. A player can send one
/// message every <see cref="SendInterval"/> seconds (the room service holds its own limit too).
/// Against the bot, the bot answers now and then from the same list.
/// </summary>
public sealed class GameplayChat : Component
{
    /// <summary>Seconds a bubble stays up.</summary>
    public const float BubbleSeconds = 3f;

    /// <summary>Seconds between two messages of this player.</summary>
    public const float SendInterval = 2.5f;

    /// <summary>The last message the player picked: its text id.</summary>
    public string txtMessage = "";

    /// <summary>The box of ready-made messages.</summary>
    public GameObject? ChatBox;

    /// <summary>The text of the incoming bubble; its parent object is the bubble.</summary>
    public Text? txtResponseMessage;

    /// <summary>The text of the player's own bubble; its parent object is the bubble.</summary>
    public Text? txtOwnMessage;

    /// <summary>The labels of the two speakers, the player's and the opponent's: each bubble shows beside its own.</summary>
    public Text? ownLabel;
    public Text? otherLabel;

    /// <summary>The chat button, greyed while the player must wait before the next message.</summary>
    public Button? chatButton;

    /// <summary>The buttons of the box, one per ready-made message, in the list's order.</summary>
    public List<Text> messageTexts = new();

    /// <summary>Tests replace it to make the bot's answers repeatable.</summary>
    internal static Random Random = Random.Shared;

    private static GameplayChat? current;

    private double lastSentAt = double.NegativeInfinity;
    private int handledFrame = -1;
    private int ownShows;

    /// <summary>Messages sent and shown from the opponent, for tests and the trace.</summary>
    public int Sent { get; private set; }
    public int Received { get; private set; }

    /// <summary>Canvas units between a bubble (its tail included) and its speaker's label, and the window's edge.</summary>
    public const float BubbleGap = 4f, EdgeMargin = 8f;

    private readonly Dictionary<GameObject, (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position)> _authored = new();

    private GameObject? ResponseBubble => txtResponseMessage?.Transform.Parent?.GameObject;

    private GameObject? OwnBubble => txtOwnMessage?.Transform.Parent?.GameObject;

    private bool CanSend => World.Clock.RealTime - lastSentAt >= SendInterval;

    protected override void Awake()
    {
        for (var i = 0; i < messageTexts.Count && i < QuickChat.Messages.Count; i++) messageTexts[i].setTextWithID(QuickChat.Messages[i]);
        ChatBox?.SetActive(false);
        foreach (var bubble in new[] { ResponseBubble, OwnBubble })
        {
            if (bubble?.GetComponent<RectTransform>() is not { } rect) continue;
            _authored[bubble] = (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition);
            bubble.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        current = this;
        GameController.OnChatMessageReceived += GameController_OnChatMessageReceived;
        // Two players at one computer talk to each other, not through the chat.
        if (Constants.isLocalDuel) chatButton?.GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (current == this) current = null;
        GameController.OnChatMessageReceived -= GameController_OnChatMessageReceived;
    }

    /// <summary>
    /// True when the press that began this frame lies on the chat button or the open box: the
    /// games then do not take it as a tap of the match, so opening the chat never fires a shot
    /// or launches a ship.
    /// </summary>
    public static bool IsPressOnChat(World world)
    {
        var chat = current;
        if (chat == null || !chat.IsAlive || chat.World != world || !world.Input.PointerPressedThisFrame) return false;
        // A pick in the box closes it at once, perhaps before the game looks: the frame counts too.
        if (chat.handledFrame == world.Input.Frame) return true;
        var hit = world.EventSystem.Raycast(world.Input.PointerPosition);
        if (hit == null) return false;
        return chat.chatButton != null && hit.Transform.IsChildOf(chat.chatButton.Transform)
            || chat.ChatBox is { ActiveSelf: true } box && hit.Transform.IsChildOf(box.Transform);
    }

    /// <summary>The chat button: the incoming bubble goes and the box opens (or closes, when open).</summary>
    public void OnChatViewButtonClick(Transform? btn = null)
    {
        handledFrame = World.Input.Frame;
        ResponseBubble?.SetActive(false);
        if (ChatBox == null) return;
        var open = !ChatBox.ActiveSelf;
        ChatBox.SetActive(open);
        if (open) ChatBox.Transform.SetAsLastSibling();
    }

    /// <summary>A message button of the box: the message its text shows, whatever the language.</summary>
    public void OnMessageButtonClick(Transform btn)
    {
        handledFrame = World.Input.Frame;
        var text = btn.Find("Text")?.GameObject.GetComponent<Text>();
        var index = text == null ? -1 : messageTexts.IndexOf(text);
        var message = index >= 0 && index < QuickChat.Messages.Count ? QuickChat.Messages[index] : text?.GetTextID();
        if (!string.IsNullOrEmpty(message)) OnAnyMessageClick(message);
    }

    /// <summary>Keeps the picked message (its text id, or its wording in the current language), closes the box and sends it.</summary>
    public void OnAnyMessageClick(string message)
    {
        txtMessage = QuickChat.IdOf(message) is { } id ? QuickChat.TextIdOf(id)! : message;
        ChatBox?.SetActive(false);
        SendChatMessage();
    }

    /// <summary>Sends the picked message, if it is one of the list and the player may send again.</summary>
    public void SendChatMessage()
    {
        if (QuickChat.IdOf(txtMessage) is not { } id || !CanSend) return;
        lastSentAt = World.Clock.RealTime;
        if (chatButton != null)
        {
            chatButton.Interactable = false;
            StartSequence(EnableButtonAfterInterval(), nameof(EnableButtonAfterInterval));
        }
        Sent++;
        if (!Constants.IsPlayedHere) MatchSession.Current.SendChat(id);
        World.Trace.Write("chat_sent", ("id", id));
        StartSequence(ShowOwn(txtMessage));
        if (Constants.isAIPlay && Random.NextDouble() < 0.6) StartSequence(BotAnswer());
    }

    // The button greys for the interval only: the next message may be picked once it is over.
    private IEnumerator EnableButtonAfterInterval()
    {
        yield return Wait.RealSeconds(SendInterval);
        if (chatButton != null) chatButton.Interactable = true;
    }

    private IEnumerator ShowOwn(string textId)
    {
        if (txtOwnMessage == null) yield break;
        var mine = ++ownShows;
        txtOwnMessage.setTextWithID(textId);
        PlaceBeside(OwnBubble, ownLabel);
        OwnBubble?.SetActive(true);
        OwnBubble?.Transform.SetAsLastSibling();
        yield return Wait.RealSeconds(BubbleSeconds);
        if (mine == ownShows) OwnBubble?.SetActive(false);
    }

    /// <summary>
    /// Puts <paramref name="bubble"/> beside <paramref name="speaker"/>'s label: above it, or below
    /// when there is no room above (a label in a top corner), within the window and on the
    /// label's half of it, so two bubbles at once never meet; the tail points at the label. A
    /// label that shows nothing (a game without labels) leaves the bubble at its authored place.
    /// </summary>
    private void PlaceBeside(GameObject? bubble, Text? speaker)
    {
        if (bubble?.GetComponent<RectTransform>() is not { } rect || bubble.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } area) return;
        var tail = bubble.Transform.Find("Tail");
        var tail2 = bubble.Transform.Find("Tail2");
        if (speaker is not { IsActiveAndEnabled: true } || speaker.text.Trim().Length == 0)
        {
            if (_authored.TryGetValue(bubble, out var a))
                (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition) = (a.AnchorMin, a.AnchorMax, a.Position);
            PointTails(tail, tail2, 0, up: false);
            return;
        }
        // The label's rectangle in the chat area's own space.
        var corners = speaker.RectTransform.GetWorldCorners().Select(c => area.Transform.InverseTransformPoint(c)).ToArray();
        float left = corners.Min(c => c.X), right = corners.Max(c => c.X), bottom = corners.Min(c => c.Y), top = corners.Max(c => c.Y);
        var bounds = area.Rect;
        var size = rect.Size;
        // The tail hangs this far beyond the bubble's edge.
        var reach = tail2 == null ? 0 : Math.Abs(tail2.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.Y) - size.Y / 2 + 8;
        var lift = size.Y / 2 + reach + BubbleGap;
        var up = top + lift + size.Y / 2 <= bounds.YMax - EdgeMargin;
        var y = up ? top + lift : bottom - lift;
        var labelX = (left + right) / 2;
        var middle = bounds.X + bounds.Width / 2;
        float minX = bounds.X + EdgeMargin + size.X / 2, maxX = bounds.XMax - EdgeMargin - size.X / 2;
        if (labelX < middle) maxX = Math.Min(maxX, middle - BubbleGap - size.X / 2);
        else minX = Math.Max(minX, middle + BubbleGap + size.X / 2);
        var x = Math.Clamp(labelX, minX, Math.Max(minX, maxX));
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, y) - bounds.Center;
        PointTails(tail, tail2, Math.Clamp(labelX - x, -size.X / 2 + 24, size.X / 2 - 24), up);
    }

    // The two circles of a bubble's tail: below it (the label under the bubble) or above it, at x.
    private static void PointTails(Transform? tail, Transform? tail2, float x, bool up)
    {
        foreach (var (t, dx) in new[] { (tail, 0f), (tail2, -10f) })
        {
            if (t?.GameObject.GetComponent<RectTransform>() is not { } r) continue;
            var y = Math.Abs(r.AnchoredPosition.Y);
            r.AnchoredPosition = new Vector2(x + dx, up ? -y : y);
        }
    }

    private IEnumerator BotAnswer()
    {
        yield return Wait.Seconds(1 + Random.NextDouble() * 1.5);
        var id = QuickChat.BotReplies[Random.Next(QuickChat.BotReplies.Length)];
        GameController_OnChatMessageReceived(QuickChat.TextIdOf(id)!);
    }

    /// <summary>The opponent's message, by its text id: its bubble shows for three seconds.</summary>
    public void GameController_OnChatMessageReceived(string message)
        => StartSequence(SetResponseMessage(message), nameof(SetResponseMessage));

    /// <summary>Closes the box, shows the bubble with the message (a text id) in this player's language, and hides it three seconds later.</summary>
    public IEnumerator SetResponseMessage(string message)
    {
        ChatBox?.SetActive(false);
        txtResponseMessage?.setTextWithID(message);
        PlaceBeside(ResponseBubble, otherLabel);
        ResponseBubble?.SetActive(true);
        ResponseBubble?.Transform.SetAsLastSibling();
        Received++;
        if (AudioManager.Instance is { } audio) audio.PlayOneshotSound(audio.chatPopSound);
        World.Trace.Write("chat_shown", ("id", message), ("text", txtResponseMessage?.text ?? ""));
        yield return Wait.RealSeconds(BubbleSeconds);
        ResponseBubble?.SetActive(false);
    }
}
