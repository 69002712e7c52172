using System.Collections;
using System.Globalization;
using Quibblestar.App;
using Quibblestar.Games;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// Two players at this computer, from the stake screen: a popup with both players' cards (the
/// avatar, the name, the coins) and the chosen game, in which each player agrees, or not, to play
/// for the stake level's coins: a click on their toggle, or a press of their own tap key (the left
/// Shift or A for player one, the right Shift or L for player two). Played for the stake only when
/// both agreed; otherwise for nothing. The second player's Change edits their name and avatar;
/// Play starts the duel.
/// </summary>
public sealed class DuelStakesScreen : Component, IScreenKeys
{
    public const string ScreenName = "DuelStakesScreen";

    public Transform? playerOne;
    public Transform? playerTwo;
    public Text? txtInfo;
    public Text? txtGameName;
    public Image? gameIcon;
    public Button? playButton;
    public Sprite? toggleOn;
    public Sprite? toggleOff;

    private readonly bool[] agreed = new bool[2];
    private bool closing;

    public Button? BackButton => MenuButtons.ButtonAt(this, "MainPanel/CloseButton");

    public Button? MainButton => playButton;

    /// <summary>Whether each player agreed to play for the stake: entry 0 player one, entry 1 player two.</summary>
    public IReadOnlyList<bool> Agreed => agreed;

    /// <summary>Both agreed: the duel is played for the stake.</summary>
    public bool ForStake => agreed[0] && agreed[1] && Stake > 0;

    private static int Stake => LocalDuel.Stake(true);

    /// <summary>Opens the popup over the screen in front; null when it cannot be shown.</summary>
    public static DuelStakesScreen? Open(StackManager stack)
        => stack.SpawanUIScreen(ScreenName, false, true, false)?.GetComponent<DuelStakesScreen>();

    protected override void OnEnable()
    {
        AnalyticsController.Instance.LogEvent("screen_change", "open", "duel_stakes");
        var users = UserManager.Instance;
        var game = users?.GetGameData(Constants.CurrentGame);
        txtGameName?.ShowGameName(game);
        if (gameIcon != null && game?.Icon != null) gameIcon.sprite = game.Icon;
        ShowPlayers();
    }

    // A player's tap key toggles their agreement while this popup is in front (not while a name is typed over it).
    protected override void Update()
    {
        if (closing || StackManager.Instance.PeekScreen()?.screenObject != GameObject) return;
        var input = World.Input;
        for (var p = 0; p < 2; p++)
        {
            if (input.TapsThisFrame(p == 0 ? PlayerSlot.One : PlayerSlot.Two, TapSource.Keys) == 0) continue;
            AudioManager.Instance?.PlayButtonClick(null);
            Toggle(p);
        }
    }

    private void ShowPlayers()
    {
        var users = UserManager.Instance;
        var prefs = World.Preferences;
        Fill(playerOne, PlayerIdentity.NickName.Trim() is { Length: > 0 } one ? one : users?.playerData.Name ?? "", Constants.AvatarId, Constants.TotalCoins);
        Fill(playerTwo, SecondPlayer.Name(prefs), SecondPlayer.AvatarId(prefs), SecondPlayer.Coins(prefs));
        Refresh();
    }

    private static void Fill(Transform? card, string name, int avatarId, int coins)
    {
        if (card == null) return;
        if (card.Find("txt-name")?.GameObject.GetComponent<Text>() is { } label) label.text = GameComplete.CardName(name);
        if (card.Find("txt-coins")?.GameObject.GetComponent<Text>() is { } balance) balance.text = coins.ToString(CultureInfo.InvariantCulture);
        if (card.Find("Image-avatar")?.GameObject.GetComponent<Image>() is { } image && UserManager.Instance?.AvatarSprite(avatarId) is { } avatar)
            image.sprite = avatar;
    }

    // The toggles, their labels and the line that says what the duel is played for.
    private void Refresh()
    {
        var stake = Stake;
        var coins = new TextFormation(TextIds.CoinsKey, stake.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < 2; i++)
        {
            if ((i == 0 ? playerOne : playerTwo)?.Find("AgreeButton") is not { } button) continue;
            if (button.Find("Toggle")?.GameObject.GetComponent<Image>() is { } toggle && (agreed[i] ? toggleOn : toggleOff) is { } look) toggle.sprite = look;
            button.Find("Label")?.GameObject.GetComponent<Text>()?.setFormattedTextWithID(TextIds.AgreeStake, coins);
            // A stake level of no value has nothing to agree on.
            button.GameObject.SetActive(stake > 0);
        }
        if (ForStake) txtInfo?.setFormattedTextWithID(TextIds.DuelForStake, coins);
        else txtInfo?.setTextWithID(TextIds.DuelForFun);
    }

    /// <summary>A player's toggle: their agreement flips; a player whose coins do not cover the stake cannot agree.</summary>
    public void Toggle(int player)
    {
        if (closing || Stake <= 0) return;
        if (!agreed[player])
        {
            var coins = player == 0 ? Constants.TotalCoins : SecondPlayer.Coins(World.Preferences);
            if (coins < Stake)
            {
                var name = player == 0 ? UserManager.Instance?.playerData.Name ?? "" : SecondPlayer.Name(World.Preferences);
                StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsPlayer, new TextFormation(TextIds.NameKey, name));
                return;
            }
        }
        agreed[player] = !agreed[player];
        World.Trace.Write("duel_agree", ("player", player + 1), ("agreed", agreed[player]));
        Refresh();
    }

    /// <summary>A toggle button: the card it sits on says whose agreement it is.</summary>
    public void OnAgreePressed(Transform btn)
    {
        if (closing || !ButtonPress.Begin(btn)) return;
        Toggle(playerTwo != null && btn.IsChildOf(playerTwo) ? 1 : 0);
    }

    /// <summary>The second player's Change: their name and avatar, in the popup over this one.</summary>
    public void OnChangePressed(Transform btn)
    {
        if (closing || !ButtonPress.Begin(btn)) return;
        StartSequence(ChangeAfterDelay(), nameof(ChangeAfterDelay));
    }

    private IEnumerator ChangeAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (SecondPlayerScreen.Open(StackManager.Instance) is { } edit) edit.Done += ShowPlayers;
    }

    /// <summary>Play: the popup goes and the duel of the chosen game and level starts, for the stake when both agreed.</summary>
    public void OnPlayPressed(Transform btn)
    {
        if (closing || !ButtonPress.Begin(btn)) return;
        closing = true;
        StartSequence(PlayAfterDelay(ForStake), nameof(PlayAfterDelay));
    }

    private IEnumerator PlayAfterDelay(bool forStake)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        InputManager.instance?.EnableTouch();
        // Closed first, so the match screen replaces the stake screen under it.
        PopupStack.Close(GameObject);
        if (!LocalDuel.Begin(World, forStake)) StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsRoom);
    }

    public void OnClosePressed(Transform btn)
    {
        if (closing || !ButtonPress.Begin(btn)) return;
        closing = true;
        StartSequence(CloseAfterDelay(), nameof(CloseAfterDelay));
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        InputManager.instance?.EnableTouch();
        PopupStack.Close(GameObject);
    }
}
