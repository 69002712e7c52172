using Quibblestar.Rules;

namespace Quibblestar.App;

/// <summary>
/// One stake level of the table "Xmls/RoomDetails" as the game keeps it; level n has the id n.
/// The rules of each game read it as a <see cref="StakeLevel"/>.
/// </summary>
public sealed class RoomData
{
    public int Id = StakeLevel.DefaultId;

    /// <summary>The stake each player pays to enter; the winner receives twice this.</summary>
    public int Value = StakeLevel.DefaultValue;

    /// <summary>Vehicle speed in the race and the tug of war.</summary>
    public float Speed = StakeLevel.DefaultSpeed;

    /// <summary>Correct flips that win Flip the box.</summary>
    public int MatchCount = StakeLevel.DefaultMatchCount;

    public string Name = "";

    /// <summary>Least seconds between two shots of a ship.</summary>
    public float ReloadSpeed = StakeLevel.DefaultReloadSpeed;

    /// <summary>Starting health of each ship.</summary>
    public int Health = StakeLevel.DefaultHealth;

    public static RoomData From(StakeLevel level) => new()
    {
        Id = level.Id,
        Value = level.Value,
        Speed = level.Speed,
        MatchCount = level.MatchCount,
        Name = level.Name,
        ReloadSpeed = level.ReloadSpeed,
        Health = level.Health,
    };

    public StakeLevel ToLevel() => new()
    {
        Id = Id,
        Value = Value,
        Speed = Speed,
        MatchCount = MatchCount,
        Name = Name,
        ReloadSpeed = ReloadSpeed,
        Health = Health,
    };
}
