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
/// The stake-level screen: the current game, a carousel with one card per stake level of the
/// stake table, and the ways on: Play (a random match at the chosen level), Create (a room for a
/// friend under a fresh 8-digit code), Join (a friend's code) and two players at this computer.
/// Coins are only checked here; the face-off screens take the stake when the match is decided.
/// </summary>
public sealed class CustomRoomScreen : Component, IScreenKeys
{
    public const string RoomButtonPrefix = "btn-room-";
    public const string FriendScreen = "FriendFaceoffScreen";

    /// <summary>Characters of a room code; the game makes them from digits only.</summary>
    public const int RoomCodeLength = 8;

    /// <summary>The carousel's content: one card per stake level, "btn-room-1", "btn-room-2", ….</summary>
    public Transform? RoomContent;
    public InputField? roomCodeInputField;

    /// <summary>The space shooter's ship of each level, entry level − 1.</summary>
    public Sprite[] PlayerShip = Array.Empty<Sprite>();
    public Text? txtCurrentGameModeName;
    public Image? currentGameIcon;
    public SwipeMenu? swipeMenu;

    /// <summary>The card made for each stake level of the table, when the layout has none of its own.</summary>
    public Template? roomTemplate;

    /// <summary>A picture per level (entry level − 1) for the cards made from <see cref="roomTemplate"/>.</summary>
    public Sprite[] levelPictures = Array.Empty<Sprite>();

    // The frame in which Enter ended the editing of the room code: that Enter means Join.
    private int _codeEnteredFrame = -1;

    public Button? BackButton => MenuButtons.ButtonAt(this, "CloseButton");

    /// <summary>Enter plays at the shown level; while a room code is typed (and as it ends), it joins that room instead.</summary>
    public Button? MainButton => MenuButtons.ButtonAt(this, roomCodeInputField is { IsFocused: true } || _codeEnteredFrame == World.Input.Frame ? "Friend/JoinButton" : "PlayButton");

    public SwipeMenu? Carousel => swipeMenu;

    private void OnCodeEndEdit(string code)
    {
        if (World.Input.GetKeyDown(Key.Enter)) _codeEnteredFrame = World.Input.Frame;
    }

    protected override void OnDisable()
    {
        if (roomCodeInputField != null) roomCodeInputField.onEndEdit -= OnCodeEndEdit;
    }

    protected override void OnEnable()
    {
        if (roomCodeInputField != null) roomCodeInputField.onEndEdit += OnCodeEndEdit;
        var users = UserManager.Instance;
        var game = users?.GetGameData(Constants.CurrentGame);
        txtCurrentGameModeName?.ShowGameName(game);
        if (currentGameIcon != null && game?.Icon != null) currentGameIcon.sprite = game.Icon;
        AnalyticsController.Instance.LogEvent("screen_change", "open", "custom_room");
        MakeRoomCards();
        swipeMenu?.MoveToPos(Math.Max(0, (users?.currentRoomIndex ?? 1) - 1));
    }

    protected override void Start()
    {
        // Every visit offers a new code for Create.
        Constants.GetShortID(RoomCodeLength, "1234567890");
        SetRoomValues();
    }

    /// <summary>One card per stake level, made once; a layout that brings its own cards keeps them.</summary>
    private void MakeRoomCards()
    {
        if (RoomContent == null || roomTemplate == null || RoomContent.ChildCount > 0 || UserManager.Instance is not { } users) return;
        for (var i = 0; i < users.lstRoomData.Count; i++)
        {
            var level = users.lstRoomData[i];
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var card = World.Instantiate(roomTemplate, RoomContent);
            card.Name = RoomButtonPrefix + n;
            if (card.Find("Picture") is { } picture)
            {
                picture.Name = n;
                if (i < levelPictures.Length && picture.GetComponent<Image>() is { } image) image.sprite = levelPictures[i];
            }
            Text(card, "Level/txt-level")?.setFormattedTextWithID(TextIds.LevelN, new TextFormation(TextIds.LevelKey, n));
            Text(card, "txt-name")?.ShowStakeLevelName(level);
            SetText(card, "Entry/Text", level.Value.ToString(CultureInfo.InvariantCulture));
            SetText(card, "Prize/Text", (2L * level.Value).ToString(CultureInfo.InvariantCulture));
            Text(card, "txt-winCount")?.setFormattedTextWithID(TextIds.FirstToFlips, new TextFormation(TextIds.CountKey, level.MatchCount.ToString(CultureInfo.InvariantCulture)));
            Text(card, "txt-PirateLevel")?.setFormattedTextWithID(TextIds.PirateLevel, new TextFormation(TextIds.LevelKey, n));
            card.SetActive(true);
        }
    }

    private static void SetText(GameObject card, string path, string value)
    {
        if (Text(card, path) is { } text) text.text = value;
    }

    private static Text? Text(GameObject card, string path) => card.Find(path)?.GetComponent<Text>();

    /// <summary>Adapts each level's card to the current game, as the game's setup shows it.</summary>
    public void SetRoomValues()
    {
        if (RoomContent == null || MiniGames.Find(Constants.CurrentGame) is not { } game) return;
        foreach (var child in RoomContent.Children)
        {
            var n = child.Name.Replace(RoomButtonPrefix, "");
            game.ShowOnLevelCard(new LevelCard(child, child.Find(n), n.TryParseInt(0), PlayerShip));
        }
    }

    /// <summary>The level shown in the carousel, from 1.</summary>
    private int SelectedLevel => (swipeMenu?.CurrentSelected ?? 0) + 1;

    private static bool CanPay(int level)
    {
        var users = UserManager.Instance;
        var i = level - 1;
        var stake = users != null && i >= 0 && i < users.lstRoomData.Count ? users.lstRoomData[i].Value : 0;
        return Constants.TotalCoins >= stake;
    }

    public void OnPlayPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        if (UserManager.Instance is { } users) users.currentRoomIndex = SelectedLevel;
        StartSequence(PlayAfterDelay(), nameof(OnPlayPressed) + "Handler");
    }

    private IEnumerator PlayAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (GameAvailability.StopIfComingSoon(World, onMainMenu: false)) yield break;
        var level = UserManager.Instance?.currentRoomIndex ?? 1;
        if (!CanPay(level)) StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsRoom);
        else StackManager.Instance.SpawanUIScreen("FaceoffScreen", true, true, true);
    }

    // The friend's room is made at the level the carousel shows, as Play does: the player sees
    // one level and must not be sent into another.
    public void OnCreatePressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        if (UserManager.Instance is { } users) users.currentRoomIndex = SelectedLevel;
        StartSequence(CreateAfterDelay(), nameof(OnCreatePressed) + "Handler");
    }

    private IEnumerator CreateAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (!CanPay(UserManager.Instance?.currentRoomIndex ?? 1))
        {
            StackManager.Instance.ShowAlertWithID(TextIds.NotEnoughCoinsRoom);
            yield break;
        }
        AnalyticsController.Instance.LogEvent("custom_room", "open", "create");
        StackManager.Instance.SpawanUIScreen(FriendScreen, true, true, true);
    }

    /// <summary>Two players here, at the level the carousel shows: the popup in which both may agree to play for its stake.</summary>
    public void OnTwoPlayersPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        if (UserManager.Instance is { } users) users.currentRoomIndex = SelectedLevel;
        StartSequence(TwoPlayersAfterDelay(), nameof(OnTwoPlayersPressed) + "Handler");
    }

    private IEnumerator TwoPlayersAfterDelay()
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (GameAvailability.StopIfComingSoon(World, onMainMenu: false)) yield break;
        MenuButtons.WithSecondPlayer(World, () => DuelStakesScreen.Open(StackManager.Instance));
    }

    public void OnJoinRoomPressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(JoinAfterDelay(roomCodeInputField?.text ?? ""), nameof(OnJoinRoomPressed) + "Handler");
    }

    private IEnumerator JoinAfterDelay(string code)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        if (!IsRoomCode(code))
        {
            StackManager.Instance.ShowAlertWithID(TextIds.InvalidRoomCode);
            yield break;
        }
        Constants.CustomRoomId = code;
        AnalyticsController.Instance.LogEvent("custom_room", "open", "join");
        // Set before the screen's first frame, which joins instead of creating.
        if (StackManager.Instance.SpawanUIScreen(FriendScreen, true, true, true)?.GetComponent<FriendFaceoffScreen>() is { } friend)
            friend.isJoining = true;
    }

    /// <summary>
    /// A code the game could have made: exactly eight ASCII digits. The code becomes a room name
    /// sent to the service, so nothing else typed or pasted gets that far.
    /// </summary>
    public static bool IsRoomCode(string? code)
        => code is { Length: RoomCodeLength } && code.All(char.IsAsciiDigit);

    public void OnCloseButtonclicked(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(CloseAfterDelay(), nameof(OnClose));
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return Wait.Seconds(0.5);
        OnClose();
    }

    /// <summary>For a back control: opens input again and leaves at once.</summary>
    public void OnBackButtonEvent()
    {
        InputManager.instance?.EnableTouch();
        OnClose();
    }

    public void OnClose() => StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
}
