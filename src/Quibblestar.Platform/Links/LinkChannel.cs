using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Links;

/// <summary>
/// Keeps one running copy of the game per data folder and lets a later launch hand its link to
/// it. The copy that holds the lock file "link.lock" (an exclusive lock the system drops when the
/// process ends, however it ends) owns the folder and listens on the Unix domain socket
/// "link.sock" beside it. A later launch finds the lock taken and sends its link over the socket
/// as one line; the owner answers "ok" or "rejected" and hands an accepted link to the game.
/// Every connection has <see cref="ReadTimeout"/> to send its line, and nothing the owner does
/// waits on one, so connections that another process holds open idle cannot stop a hand-off.
/// </summary>
public sealed class LinkChannel : IDisposable
{
    public const string LockName = "link.lock";
    public const string SocketName = "link.sock";

    /// <summary>The longest line the owner reads, in bytes; a longer one is refused unread.</summary>
    public const int MaxLineBytes = 512;

    /// <summary>
    /// Connections left waiting for their line at once. A sender writes its line as soon as it has
    /// connected, so nearly every hand-off is served the moment it is accepted and never waits
    /// here; when more wait, the one that has waited longest is closed to make room, so connections
    /// held open by another process cannot keep a new sender out.
    /// </summary>
    public const int MaxWaiting = 16;

    /// <summary>How long a connection may take to send its line before it is closed.</summary>
    public static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Rejections logged one by one; after that only their count at the end.</summary>
    private const int LoggedRejections = 10;

    private readonly FileStream _lock;
    private ILog _log = new TextLog(null, console: false);
    private readonly CancellationTokenSource _stop = new();
    private readonly LinkedList<WaitingSender> _waiting = new();
    private Socket? _listener;
    private Task? _accepting;
    private int _rejections;
    private bool _disposed;

    private LinkChannel(string dataDirectory, FileStream lockFile)
    {
        DataDirectory = dataDirectory;
        _lock = lockFile;
    }

    public string DataDirectory { get; }

    public string SocketPath => Path.Combine(DataDirectory, SocketName);

    /// <summary>True once the socket is bound and links are taken.</summary>
    public bool IsListening => _listener != null;

    /// <summary>
    /// Takes the data folder for this copy. Null when it cannot: <paramref name="problem"/> is
    /// null when another running copy holds it, else says why the lock could not be made (this
    /// copy then runs without taking links from later launches).
    /// </summary>
    public static LinkChannel? Claim(string dataDirectory, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDirectory, LockName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // FileShare.None takes an exclusive advisory lock on the open file (flock on Unix).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new LinkChannel(dataDirectory, file);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the lock {path} cannot be made: {e.Message}";
            return null;
        }
    }

    // A lock held by another open file: on Windows a sharing or lock violation; elsewhere the
    // runtime passes on the lock call's "would block" (EWOULDBLOCK: 11 on Linux, 35 on macOS).
    private static bool IsHeldElsewhere(IOException e)
        => OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    /// <summary>
    /// Binds the socket and starts taking links, telling <paramref name="log"/> what it refuses. <paramref name="accept"/> decides whether a line
    /// is a link the game takes; <paramref name="deliver"/> gets each accepted one. Both run on a
    /// background thread: the caller hands the link to its main loop. A socket file left by a
    /// copy that crashed is replaced (the lock says no copy runs there). False, logged, when the
    /// socket cannot be made; the game then runs on without it.
    /// </summary>
    public bool Listen(ILog log, Func<string, bool> accept, Action<string> deliver)
    {
        if (_disposed || _listener != null) return _listener != null;
        _log = log;
        var path = SocketPath;
        Socket? socket = null;
        try
        {
            var endpoint = new UnixDomainSocketEndPoint(path);
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
            if (File.Exists(path))
            {
                _log.Info($"Replacing the link socket {path} left by a copy that did not close.");
                File.Delete(path);
            }
            socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(endpoint);
            // Only this user may connect; the peer check below holds even in the moment between
            // bind and this change.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(16);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            socket?.Dispose();
            _log.Warn($"Invite links from later launches cannot be taken: the socket {path} cannot be made ({e.Message}).");
            return false;
        }
        _listener = socket;
        _accepting = Task.Run(() => AcceptLoop(socket, accept, deliver));
        _log.Info($"Taking invite links from later launches on {path}.");
        return true;
    }

    private async Task AcceptLoop(Socket listener, Func<string, bool> accept, Action<string> deliver)
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                // Out of descriptors and the like: wait a little instead of spinning.
                _log.Warn($"The link socket could not take a connection: {e.Message}");
                try { await Task.Delay(100, token); } catch (OperationCanceledException) { return; }
                continue;
            }
            // The loop never waits on a connection: what the sender has written already is read
            // without blocking (a hand-off has nearly always sent its whole line by now), and a
            // line not all there yet is read on its own under the read deadline.
            var line = new LineReader();
            try
            {
                client.Blocking = false;
                if (!IsSameUser(client)) Reject("a connection from another user");
                else if (line.ReadAvailable(client)) Answer(client, line.Line, accept, deliver);
                else
                {
                    Wait(client, line, accept, deliver);
                    continue;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The sender went away; nothing was taken.
            }
            client.Dispose();
        }
    }

    // Keeps reading a connection whose line is still coming. When too many wait, the one that has
    // waited longest goes: connections held open on purpose are always the oldest, and a sender
    // that connects after them still gets its turn.
    private void Wait(Socket client, LineReader line, Func<string, bool> accept, Action<string> deliver)
    {
        var sender = new WaitingSender(client);
        WaitingSender? oldest = null;
        lock (_waiting)
        {
            if (_disposed)
            {
                client.Dispose();
                return;
            }
            if (_waiting.Count >= MaxWaiting)
            {
                oldest = _waiting.First!.Value;
                _waiting.RemoveFirst();
            }
            sender.Node = _waiting.AddLast(sender);
        }
        if (oldest != null)
        {
            oldest.Drop();
            Reject("the connection that had waited longest for its line, to make room");
        }
        _ = ReadRest(sender, line, accept, deliver);
    }

    private async Task ReadRest(WaitingSender sender, LineReader line, Func<string, bool> accept, Action<string> deliver)
    {
        using var deadline = new CancellationTokenSource(ReadTimeout);
        try
        {
            while (!line.Took(await sender.Socket.ReceiveAsync(line.Free, SocketFlags.None, deadline.Token))) { }
            Answer(sender.Socket, line.Line, accept, deliver);
        }
        catch (OperationCanceledException)
        {
            if (!sender.Dropped) Reject("a sender that sent no whole line in time");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // The sender went away, or was closed to make room; nothing was taken.
        }
        finally
        {
            lock (_waiting)
            {
                if (sender.Node?.List != null) _waiting.Remove(sender.Node);
            }
            sender.Socket.Dispose();
        }
    }

    // Hands a whole line to the game and answers it. The answer is a few bytes into the fresh
    // socket's empty buffer, so it goes at once or not at all (the sender has gone).
    private void Answer(Socket client, string? line, Func<string, bool> accept, Action<string> deliver)
    {
        string answer;
        if (line == null)
        {
            Reject("a line that is too long, not text or not ended");
            answer = "rejected";
        }
        else
        {
            bool taken;
            try
            {
                taken = accept(line);
                if (taken) deliver(line);
            }
            catch (Exception e)
            {
                // Whatever the game's handlers throw, the socket keeps serving.
                _log.Error($"An invite link from a later launch could not be handled: {e}");
                return;
            }
            if (!taken) Reject("a line that is not an invite link");
            answer = taken ? "ok" : "rejected";
        }
        client.Send(Encoding.ASCII.GetBytes(answer + "\n"), SocketFlags.None, out _);
    }

    /// <summary>A connection reading the rest of its line.</summary>
    private sealed class WaitingSender
    {
        private int _dropped;

        public WaitingSender(Socket socket) => Socket = socket;

        public Socket Socket { get; }

        /// <summary>Its place in the waiting list; guarded by the list.</summary>
        public LinkedListNode<WaitingSender>? Node { get; set; }

        /// <summary>True once it was closed to make room (or because the channel closed).</summary>
        public bool Dropped => Volatile.Read(ref _dropped) != 0;

        /// <summary>Closes the connection; its pending read then ends.</summary>
        public void Drop()
        {
            Volatile.Write(ref _dropped, 1);
            Socket.Dispose();
        }
    }

    /// <summary>
    /// One line of UTF-8 text as its bytes arrive: complete at a line break, refused (a null
    /// <see cref="Line"/>) when it is longer than the limit, not text, or the sender closed first.
    /// </summary>
    private sealed class LineReader
    {
        private readonly byte[] _bytes = new byte[MaxLineBytes + 1];
        private int _length;

        /// <summary>The line once <see cref="Took"/> said it is complete; null when it is no line.</summary>
        public string? Line { get; private set; }

        /// <summary>Where the next bytes go.</summary>
        public Memory<byte> Free => _bytes.AsMemory(_length);

        /// <summary>Counts <paramref name="n"/> bytes received into <see cref="Free"/> (0: the sender closed); true once the line is complete or refused.</summary>
        public bool Took(int n)
        {
            if (n == 0) return true;
            var end = Array.IndexOf(_bytes, (byte)'\n', _length, n);
            _length += n;
            if (end < 0) return _length >= _bytes.Length;
            var text = _bytes.AsSpan(0, end);
            if (text.Length > 0 && text[^1] == (byte)'\r') text = text[..^1];
            try { Line = new UTF8Encoding(false, true).GetString(text); }
            catch (DecoderFallbackException) { Line = null; }
            return true;
        }

        /// <summary>Reads what a non-blocking socket holds already; true once the line is complete or refused.</summary>
        public bool ReadAvailable(Socket client)
        {
            while (true)
            {
                var n = client.Receive(Free.Span, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) return false;
                if (error != SocketError.Success) throw new SocketException((int)error);
                if (Took(n)) return true;
            }
        }
    }

    private void Reject(string what)
    {
        var n = Interlocked.Increment(ref _rejections);
        if (n <= LoggedRejections) _log.Info($"The link socket refused {what}.");
        else if (n == LoggedRejections + 1) _log.Info("The link socket refuses more; they are counted, not logged.");
    }

    /// <summary>Connections refused since the socket opened (bad lines, floods, other users).</summary>
    public int Rejections => Volatile.Read(ref _rejections);

    // The peer's user id from the kernel (SO_PEERCRED). Elsewhere the socket file's mode alone keeps others out.
    private static bool IsSameUser(Socket client)
    {
        if (!OperatingSystem.IsLinux()) return true;
        Span<byte> cred = stackalloc byte[12];
        const int solSocket = 1, soPeerCred = 17;
        if (client.GetRawSocketOption(solSocket, soPeerCred, cred) < 12) return false;
        var uid = BitConverter.ToUInt32(cred[4..8]);
        return uid == Native.geteuid();
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = false)]
        public static extern uint geteuid();
    }

    /// <summary>
    /// A later launch: sends <paramref name="link"/> to the copy that owns
    /// <paramref name="dataDirectory"/> and waits for its answer. The owner may still be starting,
    /// so a socket not there yet is tried again until <paramref name="timeout"/> has passed.
    /// </summary>
    public static HandOffResult Send(string dataDirectory, string link, TimeSpan timeout)
    {
        if (link.Length == 0 || link.Contains('\n') || link.Contains('\r') || Encoding.UTF8.GetByteCount(link) > MaxLineBytes)
            return HandOffResult.Rejected;
        var path = Path.Combine(dataDirectory, SocketName);
        UnixDomainSocketEndPoint endpoint;
        try { endpoint = new UnixDomainSocketEndPoint(path); }
        catch (ArgumentException) { return HandOffResult.NoAnswer; }
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Connect(endpoint);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported || !File.Exists(path))
            {
                if (DateTime.UtcNow >= deadline) return HandOffResult.NoAnswer;
                Thread.Sleep(50);
                continue;
            }
            catch (SocketException)
            {
                return HandOffResult.NoAnswer;
            }
            var left = deadline - DateTime.UtcNow;
            var wait = (int)Math.Clamp(left.TotalMilliseconds, 500, int.MaxValue);
            socket.SendTimeout = wait;
            socket.ReceiveTimeout = wait;
            try
            {
                socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
                var answer = new byte[64];
                var length = 0;
                while (length < answer.Length)
                {
                    var n = socket.Receive(answer, length, answer.Length - length, SocketFlags.None);
                    if (n == 0) break;
                    length += n;
                    if (Array.IndexOf(answer, (byte)'\n', 0, length) >= 0) break;
                }
                var text = Encoding.ASCII.GetString(answer, 0, length).Trim();
                // Closed unanswered: the owner is busy with as many connections as it serves at once.
                if (length == 0 && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(50);
                    continue;
                }
                return text switch
                {
                    "ok" => HandOffResult.Delivered,
                    "rejected" => HandOffResult.Rejected,
                    _ => HandOffResult.NoAnswer,
                };
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                return HandOffResult.NoAnswer;
            }
        }
    }

    /// <summary>Stops listening, removes the socket file and gives up the folder.</summary>
    public void Dispose()
    {
        List<WaitingSender> waiting;
        lock (_waiting)
        {
            if (_disposed) return;
            _disposed = true;
            waiting = _waiting.ToList();
            _waiting.Clear();
        }
        _stop.Cancel();
        foreach (var sender in waiting) sender.Drop();
        if (_listener != null)
        {
            _listener.Dispose();
            try { _accepting?.Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
            try { File.Delete(SocketPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            var refused = Rejections;
            if (refused > LoggedRejections) _log.Info($"The link socket refused {refused} connections in all.");
        }
        // The stop token stays undisposed: an accept loop still finishing may read it.
        _lock.Dispose();
    }
}

/// <summary>What became of a link sent to the running copy.</summary>
public enum HandOffResult
{
    /// <summary>The running copy took the link.</summary>
    Delivered,

    /// <summary>The running copy answered that this is no link it takes.</summary>
    Rejected,

    /// <summary>No copy answered in time (none listens, or it hangs).</summary>
    NoAnswer,
}
