using Quibblestar.Platform.Resources;

namespace Quibblestar.App;

/// <summary>One mini-game: 1 race, 2 tug of war, 3 flip the box, 4 space shooter, 5 pirate race.</summary>
public sealed class GameData
{
    public int Id;
    public string Name = "";
    public Sprite? Icon;
}
