/*
 * Follows StackManager through showing, covering and closing screens, the back key, and its own
 * creation and destruction. SpawanUIScreen creates an object from a named resource and puts an
 * entry on the stack; its second argument tells a full screen, which closes the entry on top, from
 * a popup, which leaves it open. Closing or resetting takes an object out of the game only on a
 * later frame, so the tests step before they look at IsDestroyed. The manager and its events are
 * static, so no two of these tests may run at once.
 */
using Quibblestar.App;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.UI;

namespace Quibblestar.Tests.AppShell;

[Collection(GameStaticsCollection.Name)]
public sealed class ScreenStackTests
{
    /// <summary>
    /// The stack lists its newest entry first; reversing it lets the expected arrays read from the
    /// bottom to the top.
    /// </summary>
    private static string[] Names(StackManager s) => s.ScreenStack.Reverse().Select(d => d.screenName).ToArray();

    [Fact]
    public void A_screen_on_an_empty_stack_is_shown_named_after_its_resource_and_fades_in()
    {
        using var game = new TestGame();
        game.StartManagers();
        var stack = StackManager.Instance;

        var go = stack.SpawanUIScreen("MainScreen", true, true, true)!;

        Assert.Equal("MainScreen", go.Name);
        Assert.Same(stack.mainCanvas!.Transform, go.Transform.Parent);
        Assert.Same(go, game.World.Find("GlobalObjects/MainCanvas/MainScreen"));
        Assert.Equal(new[] { "MainScreen" }, Names(stack));
        Assert.True(stack.PeekScreen()!.isScreen);
        Assert.Contains("MainScreen", game.ShownScreens);
        var group = go.GetComponent<CanvasGroup>()!;
        // The group is still transparent right after the call, because the fade needs frames to
        // run; 0.3 s is enough to finish it.
        Assert.Equal(0f, group.alpha);
        game.Seconds(0.3);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void A_popup_goes_over_a_screen_and_a_close_removes_only_the_popup()
    {
        using var game = new TestGame();
        game.StartManagers();
        var stack = StackManager.Instance;
        var main = stack.SpawanUIScreen("MainScreen", true, true, true)!;
        var settings = stack.SpawanUIScreen("SettingsScreen", false, true, true)!;
        game.Step();
        // The popup must not hide or switch off the screen below it.
        Assert.True(main.ActiveInHierarchy && settings.ActiveInHierarchy);
        Assert.Equal(new[] { "MainScreen", "SettingsScreen" }, Names(stack));

        stack.OnCloseButtonPressed();
        game.Step();

        Assert.True(settings.IsDestroyed);
        Assert.False(main.IsDestroyed);
        Assert.Equal(new[] { "MainScreen" }, Names(stack));
    }

    [Fact]
    public void A_screen_shown_over_an_alert_closes_only_the_alert()
    {
        using var game = new TestGame();
        game.StartManagers();
        var stack = StackManager.Instance;
        var main = stack.SpawanUIScreen("MainScreen", true, true, true)!;
        var alert = stack.ShowAlert("Hello")!;
        Assert.Equal("AlertScreen", alert.Name);
        Assert.Equal(new[] { "MainScreen", "AlertScreen" }, Names(stack));
        // The alert's entry counts as a screen as well, which matters for what the next screen
        // closes.
        Assert.True(stack.PeekScreen()!.isScreen);

        // A new screen closes just the top entry. That is the alert here, so MainScreen survives
        // underneath.
        var selection = stack.SpawanUIScreen("GameSelection", true, true, true)!;
        game.Step();

        Assert.True(alert.IsDestroyed);
        Assert.False(main.IsDestroyed);
        Assert.False(selection.IsDestroyed);
        Assert.Equal(new[] { "MainScreen", "GameSelection" }, Names(stack));

        // GameSelection is now on top and is the one to go. The older MainScreen stays below the
        // new one, since entries are not merged by name.
        stack.SpawanUIScreen("MainScreen", true, true, true);
        game.Step();
        Assert.True(selection.IsDestroyed);
        Assert.Equal(new[] { "MainScreen", "MainScreen" }, Names(stack));
    }

    [Fact]
    public void A_screen_without_a_resource_is_logged_once_and_changes_nothing()
    {
        using var game = new TestGame();
        game.StartManagers();
        var stack = StackManager.Instance;
        var main = stack.SpawanUIScreen("MainScreen", true, true, true)!;

        // The same missing name is asked for as a screen and as a popup, yet only one log entry is
        // allowed. MainScreen must survive the first request, so nothing may be closed before the
        // resource has been found.
        Assert.Null(stack.SpawanUIScreen("NoSuchScreen", true, true, true));
        Assert.Null(stack.SpawanUIScreen("NoSuchScreen", false, true, true));
        game.Step(3);

        Assert.Equal(1, game.Log.Count("missing screen NoSuchScreen"));
        Assert.False(main.IsDestroyed);
        Assert.Equal(new[] { "MainScreen" }, Names(stack));
        Assert.DoesNotContain("NoSuchScreen", game.ShownScreens);
    }

    [Fact]
    public void An_empty_stack_closes_peeks_and_pops_nothing()
    {
        using var game = new TestGame();
        game.StartManagers();
        var stack = StackManager.Instance;
        stack.OnCloseButtonPressed();
        stack.PopScreen();
        Assert.Null(stack.PeekScreen());
        // With false as its second argument PushScreen adds nothing; with true it adds the entry.
        // That entry has no object, so closing it must cope with null and still empty the stack.
        stack.PushScreen(new ScreenDetails("X", false, null), false);
        Assert.Empty(stack.ScreenStack);
        stack.PushScreen(new ScreenDetails("X", false, null), true);
        stack.OnCloseButtonPressed();
        Assert.Empty(stack.ScreenStack);
    }

    [Fact]
    public void Holding_the_back_key_for_two_seconds_raises_about_four_events()
    {
        using var game = new TestGame();
        game.StartManagers();
        var raised = 0;
        StackManager.OnBackButtonEvent += () => raised++;

        game.World.Input.KeyDown(Key.Escape);
        // Four or five events in 2 s means roughly one every half second: a held key repeats, but
        // not on each frame. Input is still closed after the release, because the last event
        // blocked it.
        game.Seconds(2);
        game.World.Input.KeyUp(Key.Escape);
        game.Step();

        Assert.InRange(raised, 4, 5);
        Assert.False(InputManager.isTouchAvailable);
    }

    [Fact]
    public void The_back_key_while_input_is_blocked_raises_nothing()
    {
        using var game = new TestGame();
        game.StartManagers();
        var raised = 0;
        StackManager.OnBackButtonEvent += () => raised++;
        InputManager.instance!.DisableTouchForDelay(1f);

        game.World.Input.KeyDown(Key.Escape);
        game.Step();
        game.World.Input.KeyUp(Key.Escape);
        // Waits past the end of the 1 s block, to show that a press made during it is dropped and
        // not delivered late.
        game.Seconds(1.2);

        Assert.Equal(0, raised);
        Assert.True(InputManager.isTouchAvailable);
    }

    [Fact]
    public void The_manager_sets_the_frame_rate_and_the_static_settings_when_created()
    {
        using var game = new TestGame();
        // Sets a different rate first, so the 60 below can only have come from the manager's
        // start.
        game.World.Clock.TargetFrameRate = 30;
        game.StartManagers();
        Assert.Equal(60, game.World.Clock.TargetFrameRate);
        Assert.Equal(GameSettings.StoreUrl, Constants.RateUsURL);
        Assert.Same(game.App, Constants.App);
    }

    [Fact]
    public void The_reset_event_destroys_the_persistent_tree_and_its_managers()
    {
        using var game = new TestGame();
        var tree = game.StartManagers();
        Assert.True(tree.Persistent);
        // Taken before the reset, because the static instance is null afterwards and the old
        // manager could no longer be reached.
        var users = game.Users;

        StackManager.ResetGame();
        game.Step();

        Assert.True(tree.IsDestroyed);
        Assert.False(users.IsAlive);
        Assert.Null(UserManager.Instance);
        Assert.Null(InputManager.instance);
    }

    [Fact]
    public void Instance_finds_the_loaded_manager_else_makes_one_and_forgets_a_destroyed_one()
    {
        using var game = new TestGame();
        // No managers have been started, so asking for the instance creates a bare one, which has
        // no canvas.
        var made = StackManager.Instance;
        Assert.Equal("StackManager", made.Name);
        Assert.Null(made.mainCanvas);

        // The made manager has to be destroyed, and a frame has to pass, before the real tree
        // starts. Instance must then return the tree's manager and not keep the dead one.
        game.World.Destroy(made.GameObject);
        game.Step();
        game.StartManagers();

        Assert.NotSame(made, StackManager.Instance);
        Assert.NotNull(StackManager.Instance.mainCanvas);
    }
}
