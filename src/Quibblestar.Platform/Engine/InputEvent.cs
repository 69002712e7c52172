namespace Quibblestar.Platform.Engine;

/// <summary>
/// One input event as the host saw it, in canvas coordinates (640 x 1136, origin top left, y
/// down). <see cref="Pad"/> is the gamepad's index for pad events and for the key events a pad
/// makes, −1 otherwise.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, float X = 0, float Y = 0, Key Key = Key.None, string? Text = null,
    int Pad = -1, PadButton Button = PadButton.None);
