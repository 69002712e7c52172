namespace Quibblestar.Platform.Engine;

/// <summary>
/// Keys the game reads. Escape stands for the device's back key. A gamepad's d-pad, A and B
/// arrive as the arrow keys, Enter and Escape (see <see cref="InputState.MenuKeyOf"/>).
/// </summary>
public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    F11,
    Up,
    Down,

    /// <summary>Player one's tap key, with <see cref="A"/>.</summary>
    LeftShift,

    /// <summary>Player two's tap key, with <see cref="L"/>.</summary>
    RightShift,

    /// <summary>The A key (where the layout has no Latin letters, the key in its place).</summary>
    A,

    /// <summary>The L key (where the layout has no Latin letters, the key in its place).</summary>
    L,
}
