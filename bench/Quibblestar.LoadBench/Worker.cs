using System.Globalization;

namespace Quibblestar.LoadBench;

/// <summary>
/// A load-client process: holds pairs of connections in 2-person rooms and, told so on its
/// standard input, makes them send on a fixed schedule. Open loop: each call goes out at its
/// due moment whatever happened before (a late sender catches up at once and never skips), and
/// its latency counts from that moment, so a stall of the service shows in full. Answers one
/// line per command on its standard output.
/// </summary>
public sealed class Worker
{
    private readonly Uri _address;
    private readonly Uri _guestAddress;
    private readonly string _version;
    private readonly List<BenchClient> _clients = new();
    private readonly Histogram _latency = new();
    private long _run;
    private long _received;
    private long _late;
    private long _failed;

    private Worker(Uri address, Uri? guestAddress, string version)
    {
        _address = address;
        _guestAddress = guestAddress ?? address;
        _version = version;
    }

    public void Received(long run, double ms)
    {
        if (run != Volatile.Read(ref _run)) { Interlocked.Increment(ref _late); return; }
        Interlocked.Increment(ref _received);
        _latency.Add(ms);
    }

    public void SendFailed() => Interlocked.Increment(ref _failed);

    /// <param name="address">Where each pair's room is made, and its first member connects.</param>
    /// <param name="guestAddress">Where each pair's second member connects (another node of a cluster); the same by default.</param>
    /// <param name="version">The application version the clients say in their hello.</param>
    public static async Task<int> Serve(Uri address, Uri? guestAddress = null, string version = "bench")
    {
        var w = new Worker(address, guestAddress, version);
        Console.WriteLine("ready");
        while (Console.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            try
            {
                switch (parts[0])
                {
                    case "pairs": Console.WriteLine(await w.Pairs(int.Parse(parts[1], CultureInfo.InvariantCulture))); break;
                    case "run":
                        Console.WriteLine(await w.Run(int.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture),
                            double.Parse(parts[3], CultureInfo.InvariantCulture), parts.Length > 4 && parts[4] == "buffered"));
                        break;
                    case "close": await w.Close(); Console.WriteLine("ok 0"); break;
                    case "quit": await w.Close(); return 0;
                    default: Console.WriteLine("error unknown command " + parts[0]); break;
                }
            }
            catch (Exception e)
            {
                Console.WriteLine("error " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            }
        }
        await w.Close();
        return 0;
    }

    /// <summary>Opens pairs until it holds <paramref name="pairs"/>, each pair in a room of its own.</summary>
    private async Task<string> Pairs(int pairs)
    {
        var gate = new SemaphoreSlim(64);
        var made = new List<Task<(BenchClient, BenchClient)>>();
        for (var i = _clients.Count / 2; i < pairs; i++)
            made.Add(Task.Run(async () =>
            {
                await gate.WaitAsync();
                try
                {
                    var room = "bench-" + Guid.NewGuid().ToString("N");
                    var a = await BenchClient.ConnectAsync(_address, this, _version);
                    var b = await BenchClient.ConnectAsync(_guestAddress, this, _version);
                    await a.CreateAsync(room);
                    await b.JoinAsync(room);
                    return (a, b);
                }
                finally { gate.Release(); }
            }));
        foreach (var t in made)
        {
            var (a, b) = await t;
            _clients.Add(a);
            _clients.Add(b);
        }
        return "ok " + _clients.Count / 2;
    }

    /// <summary>
    /// The first <paramref name="pairs"/> pairs send <paramref name="ratePerClient"/> calls a second
    /// each for <paramref name="seconds"/>, their due moments spread evenly; then waits up to 5 s
    /// for the last to arrive. Answers "result sent received lost failed late histogram".
    /// </summary>
    private async Task<string> Run(int pairs, double ratePerClient, double seconds, bool buffered)
    {
        var senders = Math.Min(pairs * 2, _clients.Count);
        _latency.Clear();
        Interlocked.Exchange(ref _received, 0);
        Interlocked.Exchange(ref _late, 0);
        Interlocked.Exchange(ref _failed, 0);
        var run = Interlocked.Increment(ref _run);
        var total = (long)(seconds * ratePerClient * senders);
        var slot = 1.0 / (ratePerClient * senders);
        long sent = 0;
        // One thread keeps the schedule for every sender of this process.
        var thread = new Thread(() =>
        {
            var start = BenchClient.Now + 0.05;
            for (long g = 0; g < total; g++)
            {
                var due = start + g * slot;
                while (true)
                {
                    var ahead = due - BenchClient.Now;
                    if (ahead <= 0) break;
                    if (ahead > 0.002) Thread.Sleep(1);
                    else Thread.SpinWait(50);
                }
                _clients[(int)(g % senders)].Send(due, run, buffered);
                sent++;
            }
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "schedule" };
        thread.Start();
        await Task.Run(thread.Join);
        var deadline = BenchClient.Now + 5;
        while (Interlocked.Read(ref _received) + Interlocked.Read(ref _failed) < sent && BenchClient.Now < deadline) await Task.Delay(10);
        var received = Interlocked.Read(ref _received);
        // Later arrivals of this run count as lost.
        Interlocked.Increment(ref _run);
        return string.Create(CultureInfo.InvariantCulture,
            $"result {sent} {received} {sent - received} {Interlocked.Read(ref _failed)} {Interlocked.Read(ref _late)} {_latency.Write()}");
    }

    private async Task Close()
    {
        await Task.WhenAll(_clients.Select(c => c.DisposeAsync().AsTask()));
        _clients.Clear();
    }
}
