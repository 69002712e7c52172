using Quibblestar.App;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Screens;

/// <summary>Closing a popup that sits over the result screen.</summary>
public static class PopupStack
{
    /// <summary>
    /// Destroys <paramref name="popup"/> and removes its entry from the screen stack, wherever the
    /// entry is: an alert opened over the popup stays open and stays on top.
    /// </summary>
    public static void Close(GameObject popup)
    {
        var stack = StackManager.Instance;
        if (stack.PeekScreen()?.screenObject == popup)
        {
            stack.OnCloseButtonPressed();
            return;
        }
        var kept = stack.ScreenStack.Where(s => s.screenObject != popup).Reverse().ToList();
        stack.ScreenStack.Clear();
        foreach (var entry in kept) stack.ScreenStack.Push(entry);
        popup.World.Destroy(popup);
    }
}
