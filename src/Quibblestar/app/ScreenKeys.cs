using Microsoft.Xna.Framework;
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

    /// <summary>The carousel the Left and Right keys move one card while the focus rests on the default; null for none.</summary>
    SwipeMenu? Carousel => null;

    /// <summary>
    /// The arrow keys move the focus among this screen's buttons; false where the d-pad and A
    /// belong to the players (a match being played).
    /// </summary>
    bool MovesFocus => true;

    /// <summary>The object whose buttons the focus moves among; null for the screen's own (a question the screen shows outside the stack names its own).</summary>
    GameObject? FocusArea => null;
}

/// <summary>
/// Hands the keys to the screen in front: a full-window ad first, else the component of the top
/// entry of the screen stack that implements <see cref="IScreenKeys"/>. A screen that shows a
/// popup of its own outside the stack (the match screen's questions) answers for it. Enter presses
/// the focused button (<see cref="ButtonFocus"/>), which starts on the screen's default; the
/// arrow keys move the focus, and Left and Right turn the screen's carousel while the focus
/// rests on the default (a gamepad's d-pad, A and B are these keys).
/// </summary>
public static class ScreenKeys
{
    /// <summary>The arrow keys (a gamepad's d-pad) and the way each moves the focus, in canvas directions (y down).</summary>
    public static readonly (Key Key, Point Step)[] Arrows =
        { (Key.Left, new Point(-1, 0)), (Key.Right, new Point(1, 0)), (Key.Up, new Point(0, -1)), (Key.Down, new Point(0, 1)) };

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

    /// <summary>Enter: presses <see cref="Focused"/>.</summary>
    public static void Enter(StackManager stack) => Press(Focused(stack));

    /// <summary>
    /// The button Enter presses now and the ring marks: over a full-window ad or the purchase
    /// dialog their default (see <see cref="Default"/>), else the front screen's focused button,
    /// which is its default until an arrow key moves the focus.
    /// </summary>
    public static Button? Focused(StackManager stack)
    {
        if (AdShowing()) return Default(stack);
        return Pressable(stack.Focus.Current(FocusArea(stack), Default(stack)));
    }

    /// <summary>
    /// The object whose buttons the arrows move the focus among now: the purchase dialog while it
    /// shows, else the front screen's; null over a full-window ad or where the screen keeps its keys.
    /// </summary>
    public static GameObject? FocusArea(StackManager stack)
    {
        if (AdShowing()) return null;
        if (IAPManager.Exists && IAPManager.Instance.Dialog is { } dialog) return dialog;
        if (Front(stack) is not { MovesFocus: true } keys) return null;
        return keys.FocusArea ?? (keys as Component)?.GameObject;
    }

    /// <summary>
    /// An arrow key, <paramref name="step"/> one of (±1, 0) and (0, ±1) in canvas directions (y
    /// down): Left and Right turn the front screen's carousel while the focus rests on its
    /// default, else they and Up and Down move the focus; Left and Right with no button that way
    /// turn the carousel too.
    /// </summary>
    public static void Arrow(StackManager stack, Point step)
    {
        // A text field with the focus keeps its caret keys once it holds text to move through.
        if (step.Y == 0 && stack.World.EventSystem.Selected is InputField { IsFocused: true, text.Length: > 0 }) return;
        // The purchase dialog over a screen keeps the screen's carousel from the keys.
        var carousel = FullWindowAdShowing() ? null : Front(stack)?.Carousel;
        var onDefault = stack.Focus.Current(FocusArea(stack), Default(stack)) is var f && (f == null || f == Default(stack));
        if (step.Y == 0 && carousel != null && onDefault)
        {
            Move(stack, step.X);
            return;
        }
        if (stack.Focus.Move(stack.World, FocusArea(stack), Pressable(Default(stack)), step)) return;
        if (step.Y == 0) Move(stack, step.X);
    }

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
    private static bool FullWindowAdShowing() => AdShowing() || IAPManager.Exists && IAPManager.Instance.IsDialogShowing;

    private static bool AdShowing() => AdsManager.Exists && AdsManager.Instance.Service is { IsFullScreenAdShowing: true };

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
