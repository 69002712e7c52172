using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Resources;

namespace Quibblestar.Games;

/// <summary>One stake level's card on the stakes screen, as a game's setup adapts it: its level's picture, the lines a game may show instead, and the screen's ship pictures.</summary>
public sealed record LevelCard(Transform Card, Transform? Picture, int Level, IReadOnlyList<Sprite> Ships)
{
    /// <summary>Hides the level's picture and shows the card's line <paramref name="line"/> in its place.</summary>
    public void ShowLineInsteadOfPicture(string line)
    {
        Picture?.GameObject.SetActive(false);
        Card.Find(line)?.GameObject.SetActive(true);
    }
}
