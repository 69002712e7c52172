using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Hosting;

namespace Quibblestar.Platform.Tests.Hosting;

/// <summary>What a gamepad's state read once a frame becomes: connects, button presses and releases, the stick as the d-pad.</summary>
public class GamePadPollerTests
{
    private static GamePadState Pad(Vector2 stick, params Buttons[] buttons) => new(stick, Vector2.Zero, 0, 0, buttons);

    private static GamePadState Pad(params Buttons[] buttons) => Pad(Vector2.Zero, buttons);

    /// <summary>Reads each state in its own frame; returns the events each frame got, as text.</summary>
    private static List<string> Play(params GamePadState[] states)
    {
        using var t = new TestWorld();
        var poller = new GamePadPoller();
        var frames = new List<string>();
        var asked = 0;
        foreach (var s in states)
        {
            poller.Read(t.World.Input, 1, s, () => { asked++; return "  Stick Pad  "; });
            t.Step();
            frames.Add(string.Join(" ", t.World.Input.Events.Select(e => e.Kind switch
            {
                InputEventKind.PadConnected => $"connect:{e.Text}",
                InputEventKind.PadDisconnected => "disconnect",
                InputEventKind.PadButtonDown => $"+{e.Button}",
                InputEventKind.PadButtonUp => $"-{e.Button}",
                InputEventKind.KeyDown => $"key+{e.Key}",
                InputEventKind.KeyUp => $"key-{e.Key}",
                _ => e.Kind.ToString(),
            })));
        }
        Assert.True(asked <= 2, "the name is read only when the pad connects");
        return frames;
    }

    [Fact]
    public void A_pads_states_become_its_connect_its_presses_and_releases_and_its_disconnect()
    {
        var frames = Play(
            GamePadState.Default,
            Pad(Buttons.A),
            Pad(Buttons.A),
            Pad(Buttons.A, Buttons.B, Buttons.DPadLeft, Buttons.X),
            Pad(Buttons.DPadLeft),
            GamePadState.Default,
            GamePadState.Default,
            Pad(Buttons.DPadDown));
        Assert.Equal(new[]
        {
            "",
            // Connected with A already held: the pad joins, then A goes down (and with it Enter).
            "connect:Stick Pad +A key+Enter",
            "",
            // X is not a button the game reads.
            "+B key+Escape +DPadLeft key+Left",
            "-A key-Enter -B key-Escape",
            // Pulled while it held the d-pad: the key comes up with it.
            "disconnect key-Left",
            "",
            "connect:Stick Pad +DPadDown key+Down",
        }, frames);
    }

    [Fact]
    public void The_left_stick_is_the_d_pad_past_a_firm_push_and_lets_go_only_well_back()
    {
        var frames = Play(
            Pad(new Vector2(0.5f, 0)),
            Pad(new Vector2(0.7f, 0)),
            Pad(new Vector2(0.5f, 0)),
            Pad(new Vector2(0.3f, 0)),
            Pad(new Vector2(-0.7f, 0.7f)),
            Pad(new Vector2(0, -0.7f)));
        Assert.Equal(new[]
        {
            "connect:Stick Pad",
            "+DPadRight key+Right",
            "",
            "-DPadRight key-Right",
            // The stick's y grows upwards.
            "+DPadUp key+Up +DPadLeft key+Left",
            "-DPadUp key-Up +DPadDown key+Down -DPadLeft key-Left",
        }, frames);
    }
}
