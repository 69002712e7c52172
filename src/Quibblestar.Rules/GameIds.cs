namespace Quibblestar.Rules;

/// <summary>The mini-games by the id the room property "GameId" and the "RematchMessage" carry.</summary>
public static class GameIds
{
    public const int Race = 1;
    public const int TugOfWar = 2;
    public const int FlipTheBox = 3;
    public const int SpaceShooter = 4;
    public const int PirateRace = 5;
}
