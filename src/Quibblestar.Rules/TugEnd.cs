namespace Quibblestar.Rules;

/// <summary>Which end of the track the pair has reached on one copy, if any.</summary>
public enum TugEnd
{
    None,

    /// <summary>The local player's end, at the top: the local player has won.</summary>
    Local,

    /// <summary>The opponent's end, at the bottom.</summary>
    Other,
}
