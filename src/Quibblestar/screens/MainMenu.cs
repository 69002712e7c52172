using System.Collections;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>The main menu: the carousel of games and the buttons to every other screen.</summary>
public sealed class MainMenu : Component, IScreenKeys
{
    /// <summary>The carousel item made once per game, with children "Image" and "Text".</summary>
    public Template? gameTemplate;
    public SwipeMenu? swipeMenu;

    /// <summary>The carousel's content; its layout group and size fitter start disabled.</summary>
    public Transform? RoomContent;
    public Image? currentGameIcon;

    /// <summary>Shows the name of the game in the centre of the carousel.</summary>
    public Text? currentGameName;

    /// <summary>The back key asks to quit, as the Quit button does.</summary>
    public Button? BackButton => MenuButtons.ButtonAt(this, "QuitButton");

    public Button? MainButton => MenuButtons.ButtonAt(this, "PlayButton");

    public SwipeMenu? Carousel => swipeMenu;

    protected override void OnEnable()
    {
        AnalyticsController.Instance.LogEvent("screen_change", "open", "main");
        Constants.CustomRoomId = "";
        StartSequence(SetGames(), nameof(SetGames));
        NetworkManager.ResetForNewMatch();
        NotificationManager.Instance?.Init();
        swipeMenu?.MoveToPos(Constants.CurrentGame - 1);
        if (swipeMenu != null) swipeMenu.SelectionChanged += OnCarouselMoved;
        ShowCurrentGame();
    }

    protected override void OnDisable()
    {
        if (swipeMenu != null) swipeMenu.SelectionChanged -= OnCarouselMoved;
    }

    // This layout reports the carousel's index: the centred game becomes the current one, so
    // Play starts the game the player sees.
    private void OnCarouselMoved(int index)
    {
        if (UserManager.Instance is not { } users || index >= users.lstGameData.Count) return;
        OnScrollRectChanged(index);
        ShowCurrentGame();
    }

    private void ShowCurrentGame()
    {
        var game = UserManager.Instance?.GetGameData(Constants.CurrentGame);
        if (game == null) return;
        if (currentGameIcon != null) currentGameIcon.sprite = game.Icon;
        currentGameName?.ShowGameName(game);
    }

    /// <summary>Makes one carousel item per game, then lets the layout place them.</summary>
    public IEnumerator SetGames()
    {
        var users = UserManager.Instance;
        if (gameTemplate != null && RoomContent != null && users != null)
        {
            foreach (var game in users.lstGameData)
            {
                var item = World.Instantiate(gameTemplate, RoomContent);
                item.SetActive(true);
                if (item.GetComponent<RectTransform>() is { } rect) rect.Pivot = new Vector2(0.5f, 0f);
                if (item.Find("Image")?.GetComponent<Image>() is { } image) image.sprite = game.Icon;
                item.Find("Text")?.GetComponent<Text>()?.ShowGameName(game);
            }
        }
        yield return Wait.Seconds(0.1);
        if (RoomContent?.GameObject.GetComponent<HorizontalLayoutGroup>() is { } group) group.Enabled = true;
        if (RoomContent?.GameObject.GetComponent<ContentSizeFitter>() is { } fitter) fitter.Enabled = true;
    }

    public void OnCustomRoomPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        // The stake-level screen plays the game shown in the carousel, chosen at the press.
        Constants.CurrentGame = (swipeMenu?.CurrentSelected ?? 0) + 1;
        StartSequence(MenuButtons.OpenAfterDelay("CustomRoomScreen", true), nameof(OnCustomRoomPressed) + "Handler");
    }

    public void OnPlayPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(OnPlayPressedHandler(), nameof(OnPlayPressedHandler));
    }

    private IEnumerator OnPlayPressedHandler()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (GameAvailability.StopIfComingSoon(World, onMainMenu: true)) yield break;
        var stake = UserManager.Instance?.GetCurrentRoomData()?.Value ?? 0;
        if (Constants.TotalCoins < stake) StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsRoom);
        else StackManager.Instance.SpawanUIScreen("FaceoffScreen", true, true, true);
    }

    /// <summary>Two players here: a duel of the centred game at the current stake level, played for nothing (the stake screen offers it for coins).</summary>
    public void OnTwoPlayersPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(TwoPlayersAfterDelay(), nameof(OnTwoPlayersPressed) + "Handler");
    }

    private IEnumerator TwoPlayersAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (GameAvailability.StopIfComingSoon(World, onMainMenu: true)) yield break;
        MenuButtons.WithSecondPlayer(World, () => Games.LocalDuel.Begin(World, forStake: false));
    }

    public void OnGameChangePressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.OpenAfterDelay("GameSelection", true), nameof(OnGameChangePressed) + "Handler");
    }

    public void OnSettingsPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.OpenAfterDelay("SettingsScreen", false), nameof(OnSettingsPressed) + "Handler");
    }

    public void OnShopPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.OpenAfterDelay("ShopScreen", true), nameof(OnShopPressed) + "Handler");
    }

    public void OnGiftPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.OpenAfterDelay("GiftScreen", false), nameof(OnGiftPressed) + "Handler");
    }

    public void OnAvatarPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.OpenAfterDelay("AvatarSelection", false), nameof(OnAvatarPressed) + "Handler");
    }

    public void OnCloseButtonclicked(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.AskToQuitAfterDelay(World), "OnClose");
    }

    /// <summary>For a layout whose carousel reports its index.</summary>
    public void OnScrollRectChanged(int index)
    {
        if (Constants.CurrentGame == index + 1) return;
        Constants.CurrentGame = index + 1;
        World.Trace.Write("current_game", ("id", Constants.CurrentGame));
    }
}
