using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Screens;

/// <summary>The actions the menu screens share: opening screens after the button delay, and quitting.</summary>
internal static class MenuButtons
{
    public static IEnumerator OpenAfterDelay(string screen, bool isScreen)
    {
        yield return Wait.Seconds(Constants.ButtonDelay);
        StackManager.Instance.SpawanUIScreen(screen, isScreen, true, true);
    }

    /// <summary>The close buttons of the menus quit the game half a second after the press.</summary>
    public static IEnumerator QuitAfterDelay(World world)
    {
        yield return Wait.Seconds(0.5);
        world.Log.Info("Closed from the menu.");
        world.App.Quit();
    }
}
