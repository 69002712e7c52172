namespace Quibblestar.Platform.Engine;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    KeyDown,
    KeyUp,
    Text,

    /// <summary>An input method's text being composed (<see cref="InputEvent.Text"/>, empty when it ends), with its cursor in X.</summary>
    Composition,

    /// <summary>A gamepad connected as <see cref="InputEvent.Pad"/>, its display name in <see cref="InputEvent.Text"/>.</summary>
    PadConnected,

    /// <summary>The gamepad <see cref="InputEvent.Pad"/> went away.</summary>
    PadDisconnected,

    /// <summary><see cref="InputEvent.Button"/> of the gamepad <see cref="InputEvent.Pad"/> went down.</summary>
    PadButtonDown,

    /// <summary><see cref="InputEvent.Button"/> of the gamepad <see cref="InputEvent.Pad"/> came up.</summary>
    PadButtonUp,
}
