using MessagePack;
using Orleans;

namespace Quibblestar.Protocol;

/// <summary>Three floats: a position, or Euler angles in degrees.</summary>
[MessagePackObject]
[GenerateSerializer, Immutable]
public readonly record struct Vec3([property: Key(0), Id(0)] float X, [property: Key(1), Id(1)] float Y, [property: Key(2), Id(2)] float Z)
{
    public static readonly Vec3 Zero = new(0, 0, 0);
}
