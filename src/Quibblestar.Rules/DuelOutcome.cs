namespace Quibblestar.Rules;

/// <summary>How an online space-shooter match stands for one copy.</summary>
public enum DuelOutcome
{
    Undecided,
    LocalWon,
    OtherWon,
}
