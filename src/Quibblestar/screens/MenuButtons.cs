using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Screens;

/// <summary>The actions the menu screens share: opening screens after the button delay, and quitting.</summary>
internal static class MenuButtons
{
    /// <summary>The popup that asks before the game closes.</summary>
    public const string QuitQuestion = "QuitQuestion";

    public static IEnumerator OpenAfterDelay(string screen, bool isScreen)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        StackManager.Instance.SpawanUIScreen(screen, isScreen, true, true);
    }

    /// <summary>The close and quit buttons of the menus ask first, after the button delay; Quit on the question ends the game.</summary>
    public static IEnumerator AskToQuitAfterDelay(World world)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        AskToQuit(world);
    }

    /// <summary>Shows the quit question over the top screen, once: while it shows, nothing more is opened.</summary>
    public static void AskToQuit(World world)
    {
        var stack = StackManager.Instance;
        if (stack.PeekScreen()?.screenName == QuitQuestion) return;
        var go = stack.SpawanUIScreen(QuitQuestion, false, true, true);
        if (go?.GetComponent<ConfirmQuestion>() is not { } question)
        {
            // Without its question the button still does what it says.
            world.Log.Info("Closed from the menu, without the question.");
            world.App.Quit();
            return;
        }
        question.Confirmed += () =>
        {
            world.Log.Info("Closed from the menu.");
            world.App.Quit();
        };
    }

    /// <summary>
    /// Two players at this computer: <paramref name="then"/> at once when the second player has a
    /// name and an avatar, else after they picked them in the popup for it (not when it is closed).
    /// </summary>
    public static void WithSecondPlayer(World world, Action then)
    {
        if (SecondPlayer.HasProfile(world.Preferences))
        {
            then();
            return;
        }
        if (SecondPlayerScreen.Open(StackManager.Instance) is { } pick) pick.Done += then;
    }

    /// <summary>The button at <paramref name="path"/> under <paramref name="screen"/>, or null.</summary>
    public static Button? ButtonAt(Component screen, string path) => screen.GameObject.Find(path)?.GetComponent<Button>();
}
