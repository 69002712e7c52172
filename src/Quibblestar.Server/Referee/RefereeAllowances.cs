namespace Quibblestar.Server.Referee;

/// <summary>
/// How much the referee allows for the network and the clocks, in seconds. Each is a bound an
/// honest copy stays within on any usable connection; what a cheater gains from each is said
/// beside it and in the service README.
/// </summary>
public static class RefereeAllowances
{
    /// <summary>
    /// The copies' clocks against the service's and the frame a release or a tap falls in: a
    /// copy lets go when its view of the shared clock reaches the start, which may be this far off.
    /// A cheater gains this much play at the start of a match.
    /// </summary>
    public const double Clock = 0.25;

    /// <summary>
    /// How much closer together two messages of one sender may arrive than they were made (the
    /// network bunching them). The rates' buckets hold this much more, so a cheater may bunch
    /// this much of its allowance once after a pause; never more than the rate over the match.
    /// </summary>
    public const double Bunching = 0.25;

    /// <summary>
    /// How long before it reaches the service a sender may have made a message: its one-way
    /// latency. A shot may be aimed where the ship pointed this long ago, a finish time may be
    /// this much earlier than its message, and the referee waits this long after a finish for an
    /// earlier one still on its way.
    /// </summary>
    public const double Latency = 0.5;

    /// <summary>
    /// The tug of war: how long an opponent's pulls may have been on their way to a player when
    /// it pulled the pair onto its line; a cheater may leave this much of the opponent's pulling
    /// out of its count (at most 4.5 pulls at the highest rate).
    /// </summary>
    public const double InFlight = 0.3;

    /// <summary>
    /// A place in world units: how far from its rules' line a piece may be set down by the
    /// physics (a ship stopped by a bump, a shot leaving a turning gun).
    /// </summary>
    public const float Place = 0.15f;

    /// <summary>A turning ship's heading, in degrees, on top of what its spin covers in the times above.</summary>
    public const double Heading = 3;

    /// <summary>A pirate ship's spin may start this much later than its run's end (a frame, a hitch of the copy).</summary>
    public const double SpinStall = 0.3;
}
