using System.Net;
using System.Net.Sockets;

namespace Quibblestar.Server.Tests;

/// <summary>
/// A loopback TCP relay in front of the service. Freezing it stops every byte in both
/// directions but keeps the sockets open: a connection that went silent, as on a lost network.
/// </summary>
public sealed class FreezableProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _sockets = new();
    private volatile bool _frozen;

    public FreezableProxy(Uri target)
    {
        _target = target;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _ = Accept();
    }

    public Uri Address { get; }

    public void Freeze() => _frozen = true;

    private async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
                var outbound = new TcpClient();
                await outbound.ConnectAsync(_target.Host, _target.Port, _stop.Token);
                lock (_sockets) { _sockets.Add(inbound); _sockets.Add(outbound); }
                _ = Pipe(inbound.GetStream(), outbound.GetStream());
                _ = Pipe(outbound.GetStream(), inbound.GetStream());
            }
        }
        catch (Exception) { /* stopped */ }
    }

    private async Task Pipe(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                // Frozen: swallow everything and never answer, like a cable pulled out.
                if (_frozen) continue;
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception) { /* closed */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_sockets) foreach (var s in _sockets) s.Dispose();
    }
}
