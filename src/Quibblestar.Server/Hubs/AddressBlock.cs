using System.Net;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// What one party controls of the address space. An IPv6 subscriber is handed a whole /64 and
/// may use any address in it, so a limit per exact IPv6 address limits nothing; an IPv4 /24 is
/// what one can rent or hold at a time. IPv4 addresses written as IPv6 (::ffff:a.b.c.d) count
/// as the IPv4 address they are.
/// </summary>
public static class AddressBlock
{
    /// <summary>One party's address: an IPv4 address as it is, an IPv6 address as its /64.</summary>
    public static IPAddress Subscriber(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? Prefix(address, 8) : address;
    }

    /// <summary>The block an address is in: its IPv4 /24, or its IPv6 /64.</summary>
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return Prefix(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 3 : 8);
    }

    private static IPAddress Prefix(IPAddress address, int keepBytes)
    {
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, keepBytes, bytes.Length - keepBytes);
        return new IPAddress(bytes);
    }
}
