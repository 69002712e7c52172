using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Links;

namespace Quibblestar.Platform.Tests.Links;

/// <summary>The one-copy lock and the link socket, over real files and a real Unix domain socket.</summary>
public sealed class LinkChannelTests : IDisposable
{
    /// <summary>
    /// An upper limit for waiting, not a delay: the waits end as soon as the answer or link
    /// arrives.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly string _dir = Directory.CreateTempSubdirectory("qs-link-").FullName;
    private readonly LockedLog _log = new();
    private readonly BlockingCollection<string> _delivered = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The filter handed to Listen; a line it turns down is answered with "rejected" and not
    /// delivered.
    /// </summary>
    private static bool IsLink(string line) => line.StartsWith("quibblestar://", StringComparison.Ordinal);

    /// <summary>
    /// Claims the folder and listens, failing the test if either does not work. The caller must
    /// dispose the channel, or the folder stays claimed.
    /// </summary>
    private LinkChannel Owner()
    {
        var channel = LinkChannel.Claim(_dir, out var problem);
        Assert.Null(problem);
        Assert.NotNull(channel);
        Assert.True(channel!.Listen(_log, IsLink, _delivered.Add));
        return channel;
    }

    private string NextDelivered()
    {
        // The wait is bounded, so a lost link fails the test instead of hanging it.
        Assert.True(_delivered.TryTake(out var link, Patience), "a link was delivered");
        return link!;
    }

    [Fact]
    public void One_copy_holds_the_folder_until_it_closes_and_the_socket_is_for_its_user_only()
    {
        var first = Owner();
        // Coming second is an ordinary outcome: the channel is null and problem is null too, which
        // tells it apart from a claim that failed.
        Assert.Null(LinkChannel.Claim(_dir, out var problem));
        Assert.Null(problem);
        // Only the owning user may read or write the socket. Windows has no Unix file modes to ask
        // for, so the check is skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.SocketPath));

        first.Dispose();
        // Disposing removes the socket file and also frees the claim, which is why the next Claim
        // succeeds.
        Assert.False(File.Exists(first.SocketPath));
        using var second = LinkChannel.Claim(_dir, out problem);
        Assert.NotNull(second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_socket_file_left_by_a_crashed_copy_is_replaced(bool leftSocket)
    {
        var path = Path.Combine(_dir, LinkChannel.SocketName);
        if (leftSocket)
        {
            // A copy killed outright leaves its socket file behind, with nobody listening. (A
            // socket closed here removes its own file, so the file is moved away from it first.)
            var bound = Path.Combine(_dir, "bound.sock");
            using var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Bound but never listening, so the file exists and a connection to it is refused, as
            // after a crash.
            dead.Bind(new UnixDomainSocketEndPoint(bound));
            File.Move(bound, path);
        }
        else File.WriteAllText(path, "not a socket");
        // Guards the setup: without a leftover file the test would pass without replacing
        // anything.
        Assert.True(File.Exists(path));

        using var owner = Owner();
        Assert.Equal(HandOffResult.Delivered, LinkChannel.Send(_dir, "quibblestar://join?roomid=11112222", Patience));
        Assert.Equal("quibblestar://join?roomid=11112222", NextDelivered());
        Assert.True(_log.Contains("left by a copy that did not close"));
    }

    [Fact]
    public void Garbage_is_refused_and_the_socket_keeps_serving()
    {
        using var owner = Owner();

        Assert.Equal("rejected", Exchange(owner, Encoding.UTF8.GetBytes("rm -rf /\n")));
        // The bytes 0xff and 0xfe cannot occur in valid UTF-8, and the line is properly ended, so
        // it is not refused for being unfinished.
        Assert.Equal("rejected", Exchange(owner, new byte[] { 0x71, 0xff, 0xfe, 0x0a }));
        // This line passes the filter, but its prefix takes it over MaxLineBytes, so only its
        // length can get it refused.
        Assert.Equal("rejected", Exchange(owner, Encoding.ASCII.GetBytes("quibblestar://" + new string('1', LinkChannel.MaxLineBytes) + "\n")));
        // A huge line is refused unread: the answer, or a reset when the close beats it.
        Assert.Contains(Exchange(owner, Encoding.ASCII.GetBytes(new string('x', 100_000))), new[] { "rejected", "reset" });
        // A line the sender stops before its end is refused too.
        Assert.Equal("rejected", Exchange(owner, Encoding.ASCII.GetBytes("quibblestar://join"), closeSending: true));

        Assert.Equal(HandOffResult.Delivered, LinkChannel.Send(_dir, "quibblestar://join?roomid=12345678", Patience));
        Assert.Equal("quibblestar://join?roomid=12345678", NextDelivered());
        // The one good link was taken above, so an empty queue shows that none of the refused
        // lines got through.
        Assert.Empty(_delivered);
    }

    [Fact]
    public void An_idle_connection_is_closed_at_its_deadline_and_many_held_open_do_not_stop_hand_offs()
    {
        using var owner = Owner();
        using (var idle = Connect(owner))
        {
            idle.ReceiveTimeout = (int)Patience.TotalMilliseconds;
            Assert.Equal(0, idle.Receive(new byte[8]));
        }
        Assert.True(_log.Contains("sent no whole line in time"));

        using var holders = new IdleHolders(owner.SocketPath, 2 * LinkChannel.MaxWaiting);
        for (var i = 0; i < 20; i++)
        {
            var link = $"quibblestar://join?roomid={12340000 + i}";
            Assert.Equal(HandOffResult.Delivered, LinkChannel.Send(_dir, link, Patience));
            Assert.Equal(link, NextDelivered());
        }
        // The holders were there all along: the owner kept closing them and they kept coming back.
        Assert.True(holders.Reopened >= LinkChannel.MaxWaiting, $"the holders came back {holders.Reopened} times");
        Assert.True(_log.Contains("to make room"));
        Assert.Empty(_delivered);
    }

    [Fact]
    public void A_sender_gets_the_owners_verdict_and_no_answer_when_nobody_listens()
    {
        // Nobody has claimed the folder yet, so the full limit is waited for at worst; 200 ms
        // keeps that short.
        Assert.Equal(HandOffResult.NoAnswer, LinkChannel.Send(_dir, "quibblestar://join?roomid=12345678", TimeSpan.FromMilliseconds(200)));
        using var owner = Owner();
        // The owner's filter refuses this one, and its verdict travels back to the sender.
        Assert.Equal(HandOffResult.Rejected, LinkChannel.Send(_dir, "https://example.org/", Patience));
        // A line break would end the line early: the sender refuses it without sending.
        Assert.Equal(HandOffResult.Rejected, LinkChannel.Send(_dir, "quibblestar://a\nquibblestar://b", Patience));
        Assert.Empty(_delivered);
    }

    private static Socket Connect(LinkChannel owner)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(owner.SocketPath));
        return s;
    }

    /// <summary>Sends <paramref name="bytes"/> and reads the answer until the owner closes.</summary>
    private static string Exchange(LinkChannel owner, byte[] bytes, bool closeSending = false)
    {
        using var s = Connect(owner);
        // A timeout is not among the errors caught below, so an owner that never answers fails the
        // test.
        s.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        try
        {
            s.Send(bytes);
            // Only the sending half is closed: the owner sees the end of the input while the
            // answer can still be read.
            if (closeSending) s.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // The owner may close a connection whose line is already too long before all of it is sent.
        }
        var answer = new MemoryStream();
        var buffer = new byte[64];
        try
        {
            // Receive returns 0 once the owner has closed its side, which ends the loop.
            int n;
            while ((n = s.Receive(buffer)) > 0) answer.Write(buffer, 0, n);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            // A reset after some bytes have come still leaves an answer to return; only one with
            // nothing read counts as "reset".
            if (answer.Length == 0) return "reset";
        }
        return Encoding.ASCII.GetString(answer.ToArray()).Trim();
    }

    /// <summary>
    /// Another process of the same user holding the socket: idle connections that never send
    /// anything, each opened again as soon as the owner closes it.
    /// </summary>
    private sealed class IdleHolders : IDisposable
    {
        private readonly UnixDomainSocketEndPoint _endpoint;
        private readonly Socket[] _held;
        private readonly Thread _thread;
        private volatile bool _stop;
        private int _reopened;

        public IdleHolders(string socketPath, int count)
        {
            _endpoint = new UnixDomainSocketEndPoint(socketPath);
            _held = Enumerable.Range(0, count).Select(_ => Open()).ToArray();
            _thread = new Thread(Hold) { IsBackground = true, Name = "idle holders" };
            _thread.Start();
        }

        public int Reopened => Volatile.Read(ref _reopened);

        private Socket Open()
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(_endpoint);
            return s;
        }

        private void Hold()
        {
            while (!_stop)
            {
                // Nothing is ever sent to a holder: a readable one has been closed by the owner.
                var readable = _held.ToList();
                Socket.Select(readable, null, null, 10_000);
                foreach (var closed in readable)
                {
                    var i = Array.IndexOf(_held, closed);
                    closed.Dispose();
                    while (true)
                    {
                        try
                        {
                            _held[i] = Open();
                            break;
                        }
                        catch (SocketException) { Thread.Sleep(1); }
                    }
                    Interlocked.Increment(ref _reopened);
                }
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
            foreach (var s in _held) s.Dispose();
        }
    }

    /// <summary>
    /// Gathers messages from the owner's threads while the test counts them, so reads and writes
    /// take the same lock.
    /// </summary>
    private sealed class LockedLog : ILog
    {
        private readonly List<string> _lines = new();
        public void Info(string message) { lock (_lines) _lines.Add(message); }
        public void Warn(string message) { lock (_lines) _lines.Add(message); }
        public void Error(string message) { lock (_lines) _lines.Add(message); }
        public bool Contains(string fragment) => Count(fragment) > 0;
        public int Count(string fragment) { lock (_lines) return _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal)); }
    }
}
