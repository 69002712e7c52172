using System.Collections;
using System.Globalization;
using Microsoft.Xna.Framework;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The change-game popup over the result screen: a carousel of the games, opened on the game
/// just played; Change asks the opponent for the centred game through the result screen.
/// </summary>
public sealed class ChangeGame : Component, IScreenKeys
{
    public const string IconsPath = "MainPanel/Content/ButtonsPanel/Room/Panel Root/Content";

    public Color defaultColor = Color.White;
    public int gameId = -1;

    /// <summary>The result screen that opened the popup; set by it before the first frame.</summary>
    public GameObject? gameCompletePrefab;
    public Template? gameTemplate;
    public Transform? RoomContent;
    public SwipeMenu? swipeMenu;

    /// <summary>Shows the name of the centred game.</summary>
    public Text? txtGameName;

    private bool _closing;

    public Button? BackButton => MenuButtons.ButtonAt(this, "MainPanel/CancelButton");

    public Button? MainButton => MenuButtons.ButtonAt(this, "MainPanel/ChangeButton");

    public SwipeMenu? Carousel => swipeMenu;

    protected override void OnEnable()
    {
        SetGames();
        AnalyticsController.Instance.LogEvent("screen_change", "open", "change_game");
        swipeMenu?.MoveToPos(Constants.CurrentGame - 1);
        if (swipeMenu != null) swipeMenu.SelectionChanged += OnCarouselMoved;
        ShowName(Constants.CurrentGame - 1);
    }

    protected override void OnDisable()
    {
        if (swipeMenu != null) swipeMenu.SelectionChanged -= OnCarouselMoved;
    }

    private void OnCarouselMoved(int index) => ShowName(index);

    private void ShowName(int index)
    {
        var games = UserManager.Instance?.lstGameData;
        if (txtGameName != null && games != null && index >= 0 && index < games.Count) txtGameName.ShowGameName(games[index]);
    }

    /// <summary>One carousel item per game record, in order.</summary>
    public void SetGames()
    {
        var users = UserManager.Instance;
        if (gameTemplate == null || RoomContent == null || users == null || RoomContent.ChildCount > 0) return;
        foreach (var game in users.lstGameData)
        {
            var item = World.Instantiate(gameTemplate, RoomContent, worldPositionStays: false);
            item.SetActive(true);
            if (item.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = Vector2.Zero;
                rect.Pivot = new Vector2(0.5f, 0f);
            }
            item.Transform.LocalScale = Vector3.One;
            item.Transform.SetAsLastSibling();
            if (item.Find("Image")?.GetComponent<Image>() is { } image) image.sprite = game.Icon;
            item.Find("Text")?.GetComponent<Text>()?.ShowGameName(game);
        }
    }

    /// <summary>Change: the centred game becomes the current one at once; after the delay the result screen asks for it.</summary>
    public void OnChangeButtonPressed(Transform btn)
    {
        if (_closing || !ButtonPress.Begin(btn)) return;
        var picked = (swipeMenu?.CurrentSelected ?? Constants.CurrentGame - 1) + 1;
        // A game this build cannot play yet is never asked for: agreeing to it would take both
        // stakes for a match that cannot open. The popup stays for another pick.
        if (!GameAvailability.IsPlayable(World, picked))
        {
            World.Log.Info($"Game {picked} has no gameplay yet; it cannot be asked for.");
            StackManager.Instance.ShowAlertWithID(TextIds.ComingSoon);
            return;
        }
        _closing = true;
        Constants.CurrentGame = picked;
        StartSequence(ChangeAfterDelay(), nameof(OnChangeButtonPressed));
    }

    private IEnumerator ChangeAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        gameId = Constants.CurrentGame;
        var result = gameCompletePrefab?.GetComponent<GameComplete>();
        PopupStack.Close(GameObject);
        result?.RequestForChangeGame(gameId);
    }

    /// <summary>Cancel: closes the popup; nothing is sent and the current game stays.</summary>
    public void OnCancelButtonPressed(Transform btn)
    {
        if (_closing || !ButtonPress.Begin(btn)) return;
        _closing = true;
        StartSequence(CloseAfterDelay(), nameof(OnCancelButtonPressed));
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        PopupStack.Close(GameObject);
    }

    /// <summary>For a layout with one icon button per game, named by the game's id: highlights the pressed one.</summary>
    public void OnGameIconPressed(Transform btn)
    {
        if (btn.GameObject.Name == gameId.ToString(CultureInfo.InvariantCulture) || !ButtonPress.Begin(btn)) return;
        StartSequence(PickIcon(btn), nameof(OnGameIconPressed));
    }

    private IEnumerator PickIcon(Transform btn)
    {
        yield return Wait.NextFrame;
        gameId = btn.GameObject.Name.TryParseInt(gameId);
        HighlightSelected();
    }

    /// <summary>Shows <see cref="defaultColor"/> on the icon of <see cref="gameId"/> and hides the others' highlight.</summary>
    public void HighlightSelected()
    {
        if (GameObject.Find(IconsPath) is not { } content) return;
        var id = gameId.ToString(CultureInfo.InvariantCulture);
        foreach (var child in content.Transform.Children)
        {
            if (child.Find("Image")?.GameObject.GetComponent<Image>() is not { } image) continue;
            image.color = child.GameObject.Name == id ? defaultColor : new Color(defaultColor.R, defaultColor.G, defaultColor.B, (byte)0);
        }
    }

    /// <summary>For a layout that reports the carousel's index.</summary>
    public void OnScrollRectChanged(int index) => Constants.CurrentGame = index + 1;
}
