namespace Quibblestar.Rules;

/// <summary>
/// One stake level of the table "Xmls/RoomDetails": what entering costs and how each game is tuned
/// at that level. Level n has the id n. The defaults are what a value that cannot be read falls back to.
/// </summary>
public sealed record StakeLevel
{
    public const int DefaultId = 1;
    public const int DefaultValue = 100;
    public const int DefaultSpeed = 5;
    public const int DefaultMatchCount = 5;
    public const float DefaultReloadSpeed = 0.75f;
    public const int DefaultHealth = 5;

    public int Id { get; init; } = DefaultId;

    /// <summary>The stake each player pays to enter; the winner receives twice this.</summary>
    public int Value { get; init; } = DefaultValue;

    /// <summary>Vehicle speed in the race and the tug of war: a tap moves speed / 60.</summary>
    public float Speed { get; init; } = DefaultSpeed;

    /// <summary>Right flips that win flip the box.</summary>
    public int MatchCount { get; init; } = DefaultMatchCount;

    public string Name { get; init; } = "";

    /// <summary>Least seconds between two shots of a ship in the space shooter.</summary>
    public float ReloadSpeed { get; init; } = DefaultReloadSpeed;

    /// <summary>Starting health of each ship in the space shooter.</summary>
    public int Health { get; init; } = DefaultHealth;
}
