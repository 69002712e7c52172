using Microsoft.Xna.Framework.Input;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Hosting;

/// <summary>
/// Reads MonoGame's gamepads once a frame and queues what changed since the last read as the
/// input's pad events: a pad that appears connects (with its display name) and then presses
/// the buttons it already holds; a pad that is gone disconnects; a button that changed goes
/// down or up. The left stick counts as the d-pad once pushed past <see cref="StickPress"/>,
/// and lets go only below <see cref="StickRelease"/>, so a stick resting near the edge does not
/// step a menu back and forth.
/// </summary>
internal sealed class GamePadPoller
{
    public const float StickPress = 0.6f, StickRelease = 0.4f;

    private static readonly PadButton[] Buttons =
        { PadButton.A, PadButton.B, PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight };

    // The buttons each connected pad held at the last read, one bit per PadButton.
    private readonly Dictionary<int, int> _held = new();

    /// <summary>Reads every pad MonoGame can report.</summary>
    public void Poll(InputState input)
    {
        for (var i = 0; i < GamePad.MaximumGamePadCount; i++)
        {
            var index = i;
            Read(input, index, GamePad.GetState(index), () => GamePad.GetCapabilities(index).DisplayName);
        }
    }

    /// <summary>Compares the pad <paramref name="index"/>'s <paramref name="state"/> with the last read; <paramref name="name"/> is asked only when it connects.</summary>
    public void Read(InputState input, int index, GamePadState state, Func<string?> name)
    {
        var known = _held.TryGetValue(index, out var was);
        if (!state.IsConnected)
        {
            if (!known) return;
            _held.Remove(index);
            input.DisconnectPad(index);
            return;
        }
        if (!known) input.ConnectPad(index, name()?.Trim() ?? "");
        var now = Held(state, was);
        foreach (var b in Buttons)
        {
            var bit = 1 << (int)b;
            if ((now & bit) != 0 && (was & bit) == 0) input.PadDown(index, b);
            else if ((now & bit) == 0 && (was & bit) != 0) input.PadUp(index, b);
        }
        _held[index] = now;
    }

    private static int Held(GamePadState s, int was)
    {
        var stick = s.ThumbSticks.Left;
        var held = 0;
        void Set(PadButton b, bool on) { if (on) held |= 1 << (int)b; }
        bool Stick(PadButton b, float push) => push > ((was & (1 << (int)b)) != 0 ? StickRelease : StickPress);
        Set(PadButton.A, s.Buttons.A == ButtonState.Pressed);
        Set(PadButton.B, s.Buttons.B == ButtonState.Pressed);
        // The stick's y grows upwards.
        Set(PadButton.DPadUp, s.DPad.Up == ButtonState.Pressed || Stick(PadButton.DPadUp, stick.Y));
        Set(PadButton.DPadDown, s.DPad.Down == ButtonState.Pressed || Stick(PadButton.DPadDown, -stick.Y));
        Set(PadButton.DPadLeft, s.DPad.Left == ButtonState.Pressed || Stick(PadButton.DPadLeft, -stick.X));
        Set(PadButton.DPadRight, s.DPad.Right == ButtonState.Pressed || Stick(PadButton.DPadRight, stick.X));
        return held;
    }
}
