using MessagePack;
using MessagePack.Resolvers;

namespace Quibblestar.Protocol;

/// <summary>The MessagePack settings both ends use.</summary>
public static class RoomWire
{
    /// <summary>
    /// Attributed types and built-in ones only: no contractless or typeless resolution, so a
    /// frame can never name a CLR type to build; untrusted-data mode bounds depth and hashing.
    /// </summary>
    public static MessagePackSerializerOptions SerializerOptions { get; } =
        MessagePackSerializerOptions.Standard
            .WithResolver(StandardResolver.Instance)
            .WithSecurity(MessagePackSecurity.UntrustedData);
}
