using System.Net;
using Quibblestar.Server.Hubs;

namespace Quibblestar.Server.Tests;

/// <summary>Which addresses the per-party limits count together: a wrong mask would let one party pass as many.</summary>
public sealed class AddressBlockTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.200", true, false)]         // one IPv4 /24, two hosts
    [InlineData("203.0.113.7", "203.0.114.7", false, false)]          // the next /24
    [InlineData("203.0.113.7", "::ffff:203.0.113.7", true, true)]     // an IPv4 address written as IPv6
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:fffe", true, true)] // one IPv6 /64
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false, false)]  // the next /64
    public void Addresses_count_together_by_their_block_and_party(string a, string b, bool sameBlock, bool sameParty)
    {
        var (x, y) = (IPAddress.Parse(a), IPAddress.Parse(b));
        Assert.Equal(sameBlock, AddressBlock.Of(x).Equals(AddressBlock.Of(y)));
        Assert.Equal(sameParty, AddressBlock.Subscriber(x).Equals(AddressBlock.Subscriber(y)));
    }
}
