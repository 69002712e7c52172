using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quibblestar.Protocol;

namespace Quibblestar.Server.Tests;

/// <summary>A bare hub connection, for sending what the client layer never would.</summary>
public static class RawHub
{
    /// <param name="from">
    /// A source address of the test's choosing (any of 127.0.0.0/8 reaches a loopback service),
    /// for limits the service keeps per address: the connection then goes straight to its
    /// WebSocket, as a client that skips negotiation does.
    /// </param>
    public static async Task<HubConnection> ConnectAsync(Uri address, bool hello = true, IPAddress? from = null)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(address, RoomProtocol.HubPath), o =>
            {
                if (from == null) return;
                o.SkipNegotiation = true;
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                o.WebSocketFactory = async (context, cancel) =>
                {
                    var handler = new SocketsHttpHandler
                    {
                        ConnectCallback = async (c, t) =>
                        {
                            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                            socket.Bind(new IPEndPoint(from, 0));
                            await socket.ConnectAsync(c.DnsEndPoint, t);
                            return new NetworkStream(socket, ownsSocket: true);
                        },
                    };
                    var ws = new ClientWebSocket();
                    await ws.ConnectAsync(context.Uri, new HttpMessageInvoker(handler), cancel);
                    return ws;
                };
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = RoomWire.SerializerOptions)
            .Build();
        await hub.StartAsync();
        if (hello)
        {
            var r = await hub.InvokeAsync<HelloResult>("Hello", new HelloRequest { ApplicationId = "quibblestar", ApplicationVersion = RoomServiceFixture.Version });
            Assert.Equal(ReturnCode.Ok, r.Code);
        }
        return hub;
    }
}
