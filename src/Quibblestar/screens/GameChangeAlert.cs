using System.Collections;
using Quibblestar.App;
using Quibblestar.Localisation;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>The alert over the result screen when the opponent asks for another game: Accept or Later.</summary>
public sealed class GameChangeAlert : Component, IScreenKeys
{
    /// <summary>The game asked for; set by the result screen before the first frame.</summary>
    public int gameId;

    /// <summary>The result screen to answer to; set likewise.</summary>
    public GameObject? gameCompletePrefab;
    public Image? gameIcon;
    public Text? txtGameName;

    private bool _closing;

    /// <summary>The back key answers Later.</summary>
    public Button? BackButton => MenuButtons.ButtonAt(this, "MainPanel/LaterButton");

    public Button? MainButton => MenuButtons.ButtonAt(this, "MainPanel/AcceptButton");

    protected override void Start()
    {
        var game = UserManager.Instance?.GetGameData(gameId);
        if (game == null) return;
        if (gameIcon != null && game.Icon != null) gameIcon.sprite = game.Icon;
        txtGameName?.ShowGameName(game);
    }

    /// <summary>Accept: the result screen takes the asked game and asks for it itself.</summary>
    public void OnAcceptButtonPressed(Transform btn)
    {
        if (_closing || !ButtonPress.Begin(btn)) return;
        _closing = true;
        StartSequence(Answer(true), nameof(OnAcceptButtonPressed));
    }

    /// <summary>Later: closes the alert; the opponent is not told and its request stays open.</summary>
    public void OnLaterButtonPressed(Transform btn)
    {
        if (_closing || !ButtonPress.Begin(btn)) return;
        _closing = true;
        StartSequence(Answer(false), nameof(OnLaterButtonPressed));
    }

    private IEnumerator Answer(bool accept)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        var result = gameCompletePrefab?.GetComponent<GameComplete>();
        PopupStack.Close(GameObject);
        if (accept) result?.RespondToChangeGame(true);
    }
}
