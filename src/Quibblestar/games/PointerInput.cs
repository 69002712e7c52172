using Quibblestar.Platform.Engine;

namespace Quibblestar.Games;

/// <summary>This copy's player: the primary pointer pressed anywhere off the match's controls, or Space; several in one frame are one tap.</summary>
public sealed class PointerInput : InputSource
{
    public override bool TakeTap(World world) => MatchTap.Taken(world);
}
