namespace Quibblestar.Platform.Engine;

/// <summary>The devices whose presses <see cref="InputState.TapsThisFrame"/> counts.</summary>
[Flags]
public enum TapSource
{
    None = 0,

    /// <summary>The mouse's left button or a touch: player one's only.</summary>
    Pointer = 1,

    /// <summary>The player's half of the keyboard: left Shift or A for player one, right Shift or L for player two.</summary>
    Keys = 2,

    /// <summary>The A button of the gamepad that plays as the player.</summary>
    Pads = 4,

    All = Pointer | Keys | Pads,
}
