/*
 * Exercises the input gate kept by InputManager: a button press or DisableTouchForDelay closes it,
 * and elapsed time, EnableTouch or the destruction of the managers opens it again. Each test
 * builds its own TestGame and calls StartManagers first, because InputManager.instance is needed
 * from then on. Time moves only when a test calls Step or Seconds. Whether input is open is static
 * state, so the class belongs to the collection that never runs in parallel.
 */
using System.Collections;
using Quibblestar.App;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Tests.AppShell;

[Collection(GameStaticsCollection.Name)]
public sealed class InputGateTests
{
    /// <summary>A screen with one button that follows the button pattern and counts its actions.</summary>
    private sealed class CountingScreen : Component
    {
        public readonly List<double> ActedAt = new();

        public void OnPlayPressed(Transform? btn)
        {
            // A refused press has to end here, or the second tap would go on to start the handler
            // as well.
            if (!ButtonPress.Begin(btn)) return;
            StartSequence(OnPlayPressedHandler(), nameof(OnPlayPressedHandler));
        }

        private IEnumerator OnPlayPressedHandler()
        {
            yield return Wait.Seconds(Constants.ButtonDelay);
            ActedAt.Add(World.Clock.Time);
        }
    }

    /// <summary>Steps frames until input is open again and returns the real time that took.</summary>
    private static double TimeUntilOpen(TestGame game, double since)
    {
        // The limit of 600 steps turns a gate that never opens into a failed assertion instead of
        // an endless loop.
        for (var i = 0; i < 600 && !InputManager.isTouchAvailable; i++) game.Step();
        Assert.True(InputManager.isTouchAvailable);
        return game.World.Clock.RealTime - since;
    }

    [Fact]
    public void Two_taps_a_third_of_a_second_apart_act_once_after_the_button_delay()
    {
        using var game = new TestGame();
        game.StartManagers();
        var screen = game.World.CreateObject("Screen").AddComponent<CountingScreen>();
        var pressedAt = game.World.Clock.Time;

        screen.OnPlayPressed(screen.Transform);
        game.Seconds(0.3);
        screen.OnPlayPressed(screen.Transform);
        game.Seconds(1);

        var acted = Assert.Single(screen.ActedAt);
        // The sequence can resume only on a frame, so it may act up to one frame after 0.25 s; the
        // extra half frame absorbs rounding.
        Assert.InRange(acted - pressedAt, 0.25, 0.25 + 1.5 * TestGame.Frame);
    }

    [Fact]
    public void A_second_block_replaces_the_first()
    {
        using var game = new TestGame();
        game.StartManagers();
        var gate = InputManager.instance!;
        var start = game.World.Clock.RealTime;

        gate.DisableTouchForDelay(0.5f);
        game.Seconds(0.4);
        Assert.False(InputManager.isTouchAvailable);
        gate.DisableTouchForDelay(0.5f);

        // The second block starts at 0.4 s and runs its full 0.5 s, which gives 0.9 s. Had the
        // first block's reopening survived, the gate would open at 0.5 s.
        Assert.InRange(TimeUntilOpen(game, start), 0.9 - 1e-6, 0.9 + 1.5 * TestGame.Frame);
    }

    [Fact]
    public void A_zero_block_opens_on_the_next_frame()
    {
        using var game = new TestGame();
        game.StartManagers();
        InputManager.instance!.DisableTouchForDelay(0);
        Assert.False(InputManager.isTouchAvailable);
        game.Step();
        Assert.True(InputManager.isTouchAvailable);
    }

    [Fact]
    public void EnableTouch_opens_at_once_and_cancels_the_pending_reopening()
    {
        using var game = new TestGame();
        game.StartManagers();
        var gate = InputManager.instance!;
        gate.DisableTouchForDelay(5f);
        gate.EnableTouch();
        Assert.True(InputManager.isTouchAvailable);
        gate.DisableTouchForDelay(0.5f);
        game.Seconds(0.4);
        Assert.False(InputManager.isTouchAvailable);
    }

    [Fact]
    public void Destroying_the_gate_while_it_is_closed_does_not_lock_input()
    {
        using var game = new TestGame();
        var tree = game.StartManagers();
        InputManager.instance!.DisableTouchForDelay(0.5f);
        // Whether touch is available outlives the component that would have reopened it, so the
        // destruction itself must open the gate. The step lets that destruction take place.
        StackManager.ResetGame();
        game.Step();
        Assert.True(tree.IsDestroyed);
        Assert.True(InputManager.isTouchAvailable);
    }
}
