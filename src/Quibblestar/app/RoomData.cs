namespace Quibblestar.App;

/// <summary>One stake level of the table "Xmls/RoomDetails"; level n has the id n.</summary>
public sealed class RoomData
{
    public int Id = 1;

    /// <summary>The stake each player pays to enter; the winner receives twice this.</summary>
    public int Value = 100;

    /// <summary>Vehicle speed in the race and the tug of war.</summary>
    public float Speed = 5;

    /// <summary>Correct flips that win Flip the box.</summary>
    public int MatchCount = 5;

    public string Name = "";

    /// <summary>Least seconds between two shots of a ship.</summary>
    public float ReloadSpeed = 0.75f;

    /// <summary>Starting health of each ship.</summary>
    public int Health = 5;
}
