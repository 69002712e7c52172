using Quibblestar.Platform.Resources;

namespace Quibblestar.Games.Race;

/// <summary>One car body a vehicle may be drawn with.</summary>
public sealed class VehicleDetails
{
    public int Id;
    public Sprite? Image;
}
