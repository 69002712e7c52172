using MessagePack;
using MessagePack.Resolvers;

namespace Quibblestar.Protocol;

/// <summary>The MessagePack settings both ends use.</summary>
public static class RoomWire
{
    /// <summary>
    /// Attributed types and built-in ones only: no contractless or typeless resolution, so a
    /// frame can never name a CLR type to build; untrusted-data mode bounds depth.
    /// </summary>
    /// <remarks>
    /// Dictionaries are read with the runtime's own comparer, not MessagePack's collision-resistant
    /// one: the service hands what it reads to its room grains, which may run on another node, and
    /// the cluster's serializer can carry a dictionary only with a comparer it knows. Every map on
    /// the wire is keyed by strings, and the runtime's string dictionaries switch to randomised
    /// hashing by themselves once keys start to collide, so a flood of colliding keys still gains nothing.
    /// </remarks>
    public static MessagePackSerializerOptions SerializerOptions { get; } =
        MessagePackSerializerOptions.Standard
            .WithResolver(StandardResolver.Instance)
            .WithSecurity(MessagePackSecurity.UntrustedData.WithHashCollisionResistant(false));
}
