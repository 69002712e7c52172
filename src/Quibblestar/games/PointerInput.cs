using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>
/// This copy's only player: the primary pointer pressed anywhere off the match's controls, Space,
/// or the A button of a gamepad; several in one frame are one tap.
/// </summary>
public sealed class PointerInput : InputSource
{
    public override bool TakeTap(World world) => MatchTap.Taken(world);
}
