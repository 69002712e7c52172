using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Effects;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Tweens;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>
/// What the result screen shows: the winner's and the loser's cards, the prize as one signed
/// number (counting up to a doubling when it is paid) or the stake lost, the coin badges, the
/// players' speech bubbles and the next game's icon. It only shows; the screen decides.
/// </summary>
public sealed class ResultView
{
    private readonly GameComplete screen;
    private readonly CountingNumber prize = new();

    internal ResultView(GameComplete screen) => this.screen = screen;

    /// <summary>The prize as the screen shows it now (it counts to a doubling).</summary>
    public long ShownPrize => prize.Shown;

    /// <summary>Where the prize's coins fly from: the coin beside the prize.</summary>
    public Transform? PrizeCoin => screen.WinningContianer?.Find("Container/Coin");

    /// <summary>The two cards, the local player's on the side it ended on; the bubbles are those of the cards.</summary>
    public void ShowCards(bool won, UserData local, UserData other)
    {
        screen.SetWinnerContainer(won ? local : other, won);
        screen.SetLoserContainer(won ? other : local, !won);
        screen.playerResponse = BubbleText(won ? screen.Winner : screen.Loser);
        screen.otherPlayerResponse = BubbleText(won ? screen.Loser : screen.Winner);
    }

    /// <summary>The winnings: the prize shown at once, then the panel popping up.</summary>
    public void ShowPrize(int amount)
    {
        prize.Jump(amount);
        ShowPrizeNumber();
    }

    public void PopWinnings()
    {
        if (screen.WinningContianer != null) Pop(screen.WinningContianer.GameObject);
    }

    /// <summary>The stake lost, beside its coin.</summary>
    public void ShowLoss(int stake)
    {
        ShowBadge(screen.LoserCoinUi, "-" + stake.ToString(CultureInfo.InvariantCulture));
        CentreWithCoin(screen.LoserCoinUi?.Transform.Find("Coin"), screen.LoserCoinUi?.Transform.Find("Text"));
    }

    public void ShowWinnerBadge(int stake) => ShowBadge(screen.WinnerCoinUi, stake.ToString(CultureInfo.InvariantCulture));

    public void ShowTitle(bool won) => screen.txtTitle?.setTextWithID(won ? TextIds.YouWon : TextIds.YouLost);

    /// <summary>Advances the prize's count; true when it changed what it shows.</summary>
    public void Advance(float dt)
    {
        if (prize.Advance(dt)) ShowPrizeNumber();
    }

    /// <summary>The doubling reached the balance: the prize counts up by <paramref name="coins"/>, with a pulse.</summary>
    public void CountUp(int coins)
    {
        if (screen.WinningContianer == null) return;
        prize.CountTo(prize.Target + coins);
        var number = screen.WinningContianer.Find("Container");
        if (number == null) return;
        screen.World.Tweens.Kill(number);
        number.LocalScale = Vector3.One;
        number.TweenScale(1.15f, 0.15f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo).SetId(number);
    }

    private void ShowPrizeNumber()
    {
        var number = screen.WinningContianer?.Find("Container/txt-coins");
        SetText(number, Signed(prize.Shown));
        CentreWithCoin(screen.WinningContianer?.Find("Container/Coin"), number);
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

    /// <summary>A card: its ribbon, its trophy on the winner's, the name ("You" for the local player) and the avatar.</summary>
    public static void FillCard(Transform? card, UserData data, bool isLocal, bool winner)
    {
        if (card == null) return;
        TextAt(card.Find("Ribbon/Text"))?.setTextWithID(winner ? TextIds.Winner : TextIds.Loser);
        card.Find("Trophy")?.GameObject.SetActive(winner);
        if (isLocal) TextAt(card.Find("txt-name"))?.setTextWithID(TextIds.You);
        else SetText(card.Find("txt-name"), GameComplete.CardName(data.Name));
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

    /// <summary>Shows <paramref name="go"/> popping up from half its size.</summary>
    public static void Pop(GameObject? go)
    {
        if (go == null) return;
        go.SetActive(true);
        go.Transform.LocalScale = new Vector3(0.5f);
        go.Transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
    }

    /// <summary>A bubble shows a text id, and follows changes of language while it is up.</summary>
    public void ShowBubble(bool local, string textId)
    {
        var bubble = local ? screen.playerResponse : screen.otherPlayerResponse;
        if (bubble == null) return;
        bubble.setTextWithID(textId);
        screen.World.Trace.Write("bubble", ("side", local ? "player" : "opponent"), ("text", bubble.text));
        if (bubble.Transform.Parent is { } parent && !parent.GameObject.ActiveSelf) Pop(parent.GameObject);
    }

    /// <summary>Hides the speech bubble of <paramref name="card"/>.</summary>
    public void HideBubbleOf(Transform? card)
    {
        if (BubbleText(card) is not { } bubble) return;
        bubble.text = "";
        bubble.Transform.Parent?.GameObject.SetActive(false);
    }

    public void HideBubble(bool local)
    {
        var bubble = local ? screen.playerResponse : screen.otherPlayerResponse;
        if (bubble == null) return;
        bubble.text = "";
        bubble.Transform.Parent?.GameObject.SetActive(false);
    }

    /// <summary>The icon of the next match's game.</summary>
    public void ShowGameIcon(int gameId)
    {
        var users = UserManager.Instance;
        if (screen.currentGameIcon == null || users == null) return;
        var index = gameId - 1;
        if (index >= 0 && index < users.lstGameData.Count && users.lstGameData[index].Icon is { } icon) screen.currentGameIcon.sprite = icon;
    }

    /// <summary>The Rematch and Change Game buttons, usable or not.</summary>
    public void SetRequestButtons(bool on)
    {
        if (screen.btn_Rematch?.GameObject.GetComponent<Button>() is { } rematch) rematch.Interactable = on;
        if (screen.btn_ChangeGame?.GameObject.GetComponent<Button>() is { } change) change.Interactable = on;
    }
}
