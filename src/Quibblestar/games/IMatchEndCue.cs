namespace Quibblestar.Games;

/// <summary>A piece of a match that shows the end: told once, as the match ends, whether the local player won.</summary>
public interface IMatchEndCue
{
    void OnMatchEnded(bool localWon);
}
