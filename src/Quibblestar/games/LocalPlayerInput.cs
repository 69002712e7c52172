using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// A player at this computer in a match that two players play here: player one taps with the
/// left Shift or A, the mouse or a touch, player two with the right Shift or L, and each with the
/// A button of the gamepad that plays as them. Several presses of one player in one frame are one
/// tap; both players' presses in one frame each count, each for its own side.
/// </summary>
public sealed class LocalPlayerInput : InputSource
{
    public LocalPlayerInput(PlayerSlot player) => Player = player;

    /// <summary>Which of the two players at this computer drives the side.</summary>
    public PlayerSlot Player { get; }

    public override bool TakeTap(World world) => MatchTap.TakenBy(world, Player);
}
