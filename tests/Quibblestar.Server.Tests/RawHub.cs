/*
 * Opens a SignalR connection straight to the service's hub path with RoomWire's MessagePack
 * options, so a test can invoke hub methods by hand; the caller owns the returned connection and
 * must dispose it.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>A bare hub connection, for sending what the client layer never would.</summary>
public static class RawHub
{
    public static async Task<HubConnection> ConnectAsync(Uri address, bool hello = true)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(address, RoomProtocol.HubPath))
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions)
            .Build();
        await hub.StartAsync();
        // With false the caller gets a started connection on which Hello has not been invoked yet.
        if (hello)
        {
            var r = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = RoomServiceFixture.Version });
            Assert.Equal(ReturnCode.Ok, r.Code);
        }
        return hub;
    }
}
