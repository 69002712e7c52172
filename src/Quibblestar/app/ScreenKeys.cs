using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;
using Quibblestar.Screens;
using Quibblestar.Services;

namespace Quibblestar.App;

/// <summary>
/// What a screen offers the keyboard: the button the back key (Escape) presses, the main button
/// Enter presses, and the carousel the Left and Right keys move. A key does exactly what a click
/// on that button does, through the same input gate and click sound; a button that is hidden or
/// cannot be pressed takes no key either.
/// </summary>
public interface IScreenKeys
{
    /// <summary>The screen's close, back or cancel button; null when the back key does nothing here.</summary>
    Button? BackButton { get; }

    /// <summary>
    /// The screen's default: the button Enter presses and the ring marks (Play, Start, OK, Accept;
    /// the safe answer of a question that loses something); null for none.
    /// </summary>
    Button? MainButton => null;

    /// <summary>The carousel the arrow keys move one card; null for none.</summary>
    SwipeMenu? Carousel => null;
}

/// <summary>
/// Hands the keys to the screen in front: a full-window ad first, else the component of the top
/// entry of the screen stack that implements <see cref="IScreenKeys"/>. A screen that shows a
/// popup of its own outside the stack (the match screen's questions) answers for it.
/// </summary>
public static class ScreenKeys
{
    /// <summary>The keys' receiver in front, or null when the stack is empty or its top takes no keys.</summary>
    public static IScreenKeys? Front(StackManager stack)
        => stack.PeekScreen()?.screenObject is { IsDestroyed: false } top ? top.GetComponent<IScreenKeys>() : null;

    /// <summary>The back key: the ad's close once it can be closed, else the front screen's back button.</summary>
    public static void Back(StackManager stack)
    {
        if (AdsManager.Exists && AdsManager.Instance.OnBackKey()) return;
        if (IAPManager.Exists && IAPManager.Instance.OnBackKey()) return;
        Press(Front(stack)?.BackButton);
    }

    /// <summary>Enter: presses <see cref="Default"/>.</summary>
    public static void Enter(StackManager stack) => Press(Default(stack));

    /// <summary>
    /// The button Enter presses now, the one the default ring marks: over a full-window ad that
    /// ad's (a watched video's Collect; nothing while it plays), over the purchase dialog its Buy
    /// (its OK while the purchase is processed), else the front screen's main button. Null when
    /// there is none or it cannot be pressed now.
    /// </summary>
    public static Button? Default(StackManager stack)
    {
        if (AdsManager.Exists && AdsManager.Instance.Service is { IsFullScreenAdShowing: true }) return Pressable(AdsManager.Instance.EnterButton);
        if (IAPManager.Exists && IAPManager.Instance.IsDialogShowing) return Pressable(IAPManager.Instance.EnterButton);
        return Pressable(Front(stack)?.MainButton);
    }

    /// <summary>An arrow key: the front screen's carousel one card to the left (−1) or right (+1).</summary>
    public static void Move(StackManager stack, int step)
    {
        if (FullWindowAdShowing() || !InputManager.isTouchAvailable) return;
        // A text field with the focus keeps its caret keys once it holds text to move through.
        if (stack.World.EventSystem.Selected is InputField { IsFocused: true, text.Length: > 0 }) return;
        Front(stack)?.Carousel?.Step(step);
    }

    // The store's purchase dialog covers the window as a full-window ad does.
    private static bool FullWindowAdShowing()
        => AdsManager.Exists && AdsManager.Instance.Service is { IsFullScreenAdShowing: true } || IAPManager.Exists && IAPManager.Instance.IsDialogShowing;

    /// <summary>Presses <paramref name="button"/> as a click would, when it is shown and can be pressed.</summary>
    public static void Press(Button? button) => Pressable(button)?.Press();

    /// <summary><paramref name="button"/> when it is shown and can be pressed now, else null.</summary>
    public static Button? Pressable(Button? button)
    {
        if (button is not { IsAlive: true, IsActiveAndEnabled: true, interactable: true }) return null;
        // A group that takes no taps (a panel fading out, a dimmed row) takes no keys either.
        for (var t = button.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, interactable: false }) return null;
        return button;
    }
}
