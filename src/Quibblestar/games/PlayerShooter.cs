using Quibblestar.Platform.Resources;

namespace Quibblestar.Games;

/// <summary>The two ship sprites of one stake level in the space shooter: index 0 and index 1.</summary>
public sealed class PlayerShooter
{
    public List<Sprite> playerShip = new();
}
