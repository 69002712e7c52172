/*
 * Answers HTTP requests on a loopback port with one canned reply, so a test can show a client odd
 * statuses, bad bodies or slow answers. The constructor starts listening before it launches the
 * accept loop, so Url can be used as soon as it returns. Each request gets its own task, so a
 * delayed reply does not hold up the next one.
 */
using System.Net;
using System.Text;
using Quibblestar.Tests.Net;

namespace Quibblestar.Tests.FaceOff;

/// <summary>
/// A stand-in for the random-name endpoint on 127.0.0.1 that answers every request with a fixed
/// status and body, after an optional delay: the answers the real service never gives.
/// </summary>
public sealed class NameStub : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _serving;

    public NameStub(int status, string body, TimeSpan delay = default)
    {
        Url = $"http://127.0.0.1:{RoomService.FreePort()}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _serving = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending accept throw, which is how the loop
                // normally ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(async () =>
                {
                    try
                    {
                        if (delay > TimeSpan.Zero) await Task.Delay(delay);
                        var bytes = Encoding.UTF8.GetBytes(body);
                        ctx.Response.StatusCode = status;
                        ctx.Response.ContentType = "application/json";
                        await ctx.Response.OutputStream.WriteAsync(bytes);
                        ctx.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
                });
            }
        });
    }

    public string Url { get; }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // Waits at most two seconds, and for the accept loop alone; replies still in their delay
        // are not awaited.
        _serving.Wait(TimeSpan.FromSeconds(2));
    }
}
