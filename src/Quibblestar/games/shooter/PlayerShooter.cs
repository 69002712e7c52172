using Quibblestar.Platform.Resources;

namespace Quibblestar.Games.Shooter;

/// <summary>
/// The two ship pictures of one stake level in the space shooter: entry 0 for the room master's
/// ship (the player's against the bot), entry 1 for the other ship (the bot's).
/// </summary>
public sealed class PlayerShooter
{
    public Sprite? masterShip;
    public Sprite? otherShip;

    public Sprite?[] playerShip => new[] { masterShip, otherShip };
}
