using Quibblestar.Platform.Engine;
using Quibblestar.Rules;

namespace Quibblestar.Games;

/// <summary>One side of a match: this copy's own player (side 0) or the opponent (side 1), and the input source that drives it.</summary>
public sealed class MatchSide
{
    public MatchSide(int index, InputSource input)
    {
        Index = index;
        Input = input;
    }

    /// <summary>0 for this copy's own player, 1 for the opponent.</summary>
    public int Index { get; }

    /// <summary>The side of this copy's own player.</summary>
    public bool IsLocal => Index == 0;

    /// <summary>What drives this side: this copy's pointer and keys, the network, the bot.</summary>
    public InputSource Input { get; }

    private readonly TokenBucket allowance = TapRules.Allowance();

    /// <summary>
    /// True once for a tap this side made since the game last asked, when the allowed tap rate
    /// (<see cref="TapRules"/>) lets it count: a tap beyond the rate is dropped on this copy, as
    /// the room service would drop it, so what the other copy sees is what this copy played.
    /// </summary>
    public bool TakeTap(World world) => Input.TakeTap(world) && allowance.TryTake(world.Clock.Time);

    public override string ToString() => $"side {Index} ({Input.GetType().Name})";
}
