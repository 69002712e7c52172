using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Quibblestar.Server.Tests;

/// <summary>The cluster's ports, which carry no authentication, listen on the cluster's own address only.</summary>
public sealed class ClusterEndpointTests
{
    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("10.1.2.3", "10.1.2.3")]
    public async Task With_several_nodes_the_cluster_ports_listen_on_the_cluster_address_only(string? clusterAddress, string expected)
    {
        // Built, not started: the endpoints are read from the silo's settings.
        await using var app = RoomServiceHost.Build(new[] { "--urls", "http://127.0.0.1:0" }, o =>
        {
            o.RedisClustering = "127.0.0.1:1";
            o.ClusterAddress = clusterAddress;
            o.SiloPort = 11111;
            o.GatewayPort = 30000;
        });
        var endpoints = app.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;
        Assert.Equal(IPAddress.Parse(expected), endpoints.AdvertisedIPAddress);
        // No listening endpoint of its own: the ports listen on the advertised address, not on every interface.
        Assert.True(endpoints.SiloListeningEndpoint is null || endpoints.SiloListeningEndpoint.Address.Equals(IPAddress.Parse(expected)), $"{endpoints.SiloListeningEndpoint}");
        Assert.True(endpoints.GatewayListeningEndpoint is null || endpoints.GatewayListeningEndpoint.Address.Equals(IPAddress.Parse(expected)), $"{endpoints.GatewayListeningEndpoint}");
    }
}
