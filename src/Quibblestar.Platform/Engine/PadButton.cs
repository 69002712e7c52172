namespace Quibblestar.Platform.Engine;

/// <summary>
/// The gamepad buttons the game reads. The left stick pushed well over to one side counts as
/// that side of the d-pad, so a pad whose d-pad is awkward still moves through the menus.
/// </summary>
public enum PadButton
{
    None,
    A,
    B,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}
