namespace Quibblestar.Platform.Engine;

/// <summary>
/// A player at this computer: one for a match against someone elsewhere (or the bot), both for
/// two players sharing the window. See <see cref="InputState.TapsThisFrame"/> for what taps for whom.
/// </summary>
public enum PlayerSlot
{
    One = 1,
    Two = 2,
}
