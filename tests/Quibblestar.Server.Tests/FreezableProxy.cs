using System.Net;
using System.Net.Sockets;

namespace Quibblestar.Server.Tests;

/// <summary>
/// A loopback TCP relay in front of the service, for a network that fails under a client.
/// Freezing stops every byte in both directions but keeps the sockets open: a connection gone
/// silent, as on a pulled cable. Cutting resets every connection and every new one until it is
/// restored: a network that is down, and says so. It can also be pointed at another service
/// (a balancer sending the next connection to another node).
/// </summary>
public sealed class FreezableProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(TcpClient In, TcpClient Out)> _pairs = new();
    private volatile Uri _target;
    private volatile bool _frozen;
    private volatile bool _cut;

    public FreezableProxy(Uri target)
    {
        _target = target;
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}");
        _ = Accept();
    }

    public Uri Address { get; }

    public void Freeze() => _frozen = true;

    /// <summary>Resets every connection through the proxy, and every one made until <see cref="Restore"/>.</summary>
    public void Cut()
    {
        _cut = true;
        List<(TcpClient In, TcpClient Out)> pairs;
        lock (_pairs)
        {
            pairs = _pairs.ToList();
            _pairs.Clear();
        }
        foreach (var (i, o) in pairs)
        {
            Reset(i);
            Reset(o);
        }
    }

    /// <summary>The network is back: connections go through again (the ones cut stay cut).</summary>
    public void Restore()
    {
        _cut = false;
        _frozen = false;
    }

    /// <summary>New connections go to <paramref name="target"/> from now on.</summary>
    public void PointAt(Uri target) => _target = target;

    /// <summary>Closes with a reset, as a network that fails does, rather than a polite goodbye.</summary>
    private static void Reset(TcpClient c)
    {
        try
        {
            c.LingerState = new LingerOption(true, 0);
            c.Dispose();
        }
        catch (Exception) { /* already closed */ }
    }

    private async Task Accept()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
                if (_cut)
                {
                    Reset(inbound);
                    continue;
                }
                _ = Connect(inbound);
            }
        }
        catch (Exception) { /* stopped */ }
    }

    private async Task Connect(TcpClient inbound)
    {
        var outbound = new TcpClient();
        try { await outbound.ConnectAsync(_target.Host, _target.Port, _stop.Token); }
        catch (Exception)
        {
            // Nothing answers there (its node is gone): the client hears the same.
            Reset(inbound);
            outbound.Dispose();
            return;
        }
        var pair = (inbound, outbound);
        lock (_pairs) _pairs.Add(pair);
        await Task.WhenAny(Pipe(inbound.GetStream(), outbound.GetStream()), Pipe(outbound.GetStream(), inbound.GetStream()));
        // Frozen, no word of the end crosses either: the other side finds out by its own timeout.
        if (_frozen) return;
        // One side ended: so does the other, as a connection through a relay does.
        lock (_pairs) _pairs.Remove(pair);
        Reset(inbound);
        Reset(outbound);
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
        lock (_pairs)
            foreach (var (i, o) in _pairs)
            {
                i.Dispose();
                o.Dispose();
            }
    }
}
