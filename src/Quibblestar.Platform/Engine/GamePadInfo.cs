namespace Quibblestar.Platform.Engine;

/// <summary>
/// A connected gamepad as the input layer knows it: <paramref name="Index"/> is the device
/// index the host reports it under (the one replays name), <paramref name="Name"/> its display
/// name (empty when the device gives none), <paramref name="Slot"/> the player it plays as, or
/// null when both players already have a pad (it still drives the menus).
/// </summary>
public sealed record GamePadInfo(int Index, string Name, PlayerSlot? Slot);
