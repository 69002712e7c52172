using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Services;

namespace Quibblestar.Screens;

/// <summary>
/// The list of games, opened from the main menu: each button is named after its game id. Its
/// close button and the back key go back to the main menu, where the game started from.
/// </summary>
public sealed class GameSelection : Component, IScreenKeys
{
    /// <summary>The back key does what the close button does: back to the main menu.</summary>
    public Button? BackButton => MenuButtons.ButtonAt(this, "CloseButton");

    protected override void OnEnable() => AnalyticsController.Instance.LogEvent("screen_change", "open", "game_selection");

    public void OnGamePressed(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        var id = btn.Name.TryParseInt(Constants.CurrentGame);
        StartSequence(Choose(id), nameof(OnGamePressed) + "Handler");
    }

    private IEnumerator Choose(int id)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        Constants.CurrentGame = id;
        StackManager.Instance.SpawanUIScreen("MainScreen", true, true, true);
    }

    public void OnCloseButtonclicked(Transform btn)
    {
        if (!ButtonPress.Begin(btn)) return;
        StartSequence(MenuButtons.OpenAfterDelay("MainScreen", true), "OnClose");
    }
}
