/*
 * Turns the bench's command line into one settings object that the main program reads for the
 * whole run. Each property starts at its default, and Parse walks the arguments once, overwriting
 * a property per flag, so a flag given twice keeps its last value. A bad flag, a missing value or
 * a failed range check throws before any service is started. Load-client processes never come
 * through here, because the main program handles their --worker arguments first.
 */
using System.Globalization;

namespace Quibblestar.LoadBench;

/// <summary>Command-line flags.</summary>
public sealed class BenchOptions
{
    /// <summary>Which services to measure: "room" (the room service), "bare" (the bare relay), or both.</summary>
    public string[] Targets { get; set; } = ["bare", "room"];
    public bool Relay { get; set; } = true;
    /// <summary>
    /// Zero skips the idle measurement. Clients are connected as whole pairs, so 101 gives 50 rooms
    /// and 100 clients.
    /// </summary>
    public int Idle { get; set; }
    public bool Extras { get; set; } = true;
    public double Seconds { get; set; } = 4;
    /// <summary>
    /// The reported median is the element at index count / 2 after sorting, so an even count takes
    /// the upper middle: the third of 4.
    /// </summary>
    public int Repeats { get; set; } = 3;
    /// <summary>
    /// Pairs are split over the workers, and a step's rate over both members of each pair: 2000
    /// msg/s over 500 pairs is 2 a second per client.
    /// </summary>
    public int Pairs { get; set; } = 500;
    public double StartRate { get; set; } = 2000;
    /// <summary>
    /// Also the divisor when the very first step fails: 2000 is followed by about 1333, for at most
    /// six lower tries.
    /// </summary>
    public double Growth { get; set; } = 1.5;
    /// <summary>
    /// A target whose next rate is above this leaves the climb. With the defaults the last step
    /// upwards is about 389,239, since the next would be about 583,859.
    /// </summary>
    public double MaxRate { get; set; } = 400_000;
    /// <summary>Bisection stops when the last good and first bad rates are this close (a fraction).</summary>
    public double Resolution { get; set; } = 0.05;
    public double LatencyLimitMs { get; set; } = 20;
    public int Workers { get; set; } = 4;
    public string? ServerCores { get; set; } = "0-3";
    public string? ClientCores { get; set; } = "4-11";
    public int OpenFiles { get; set; } = 200_000;
    /// <summary>
    /// The first target's port; each later target takes the next one up, so two targets use 5087
    /// and 5088.
    /// </summary>
    public int Port { get; set; } = 5087;
    public bool Buffered { get; set; }
    public int BurstPlayers { get; set; } = 200;
    public int ClockPairs { get; set; } = 10;
    public int ChurnRooms { get; set; }
    public int ChurnSearches { get; set; }
    public double SettleSeconds { get; set; } = 15;

    /// <summary>
    /// Printed by --help and appended to the unknown-flag error. The defaults in brackets are typed
    /// by hand, so change them together with the properties.
    /// </summary>
    public const string Usage = """
        Quibblestar.LoadBench [flags]
          --targets bare,room   services measured, one after the other (bare: the bare relay; room: the room service;
                                room=PATH: a room service built elsewhere, e.g. from an older commit)
          --no-relay            skip the relay climb
          --idle N              also hold N idle clients (in 2-person rooms) and report memory per connection
          --no-extras           skip the clock agreement and matchmaking burst figures (room service only)
          --seconds S           length of each run of a step (4)
          --repeats R           runs of each step, taking turns between the targets in ABBA order; a step passes
                                only when every run passes; the median is reported (3)
          --pairs P             2-person rooms sending in the climb (500, so 1000 clients)
          --start-rate M        first step, relayed messages a second in all (2000)
          --growth G            each step G times the last until one fails (1.5)
          --resolution F        bisect between the last good and first bad step until within F (0.05)
          --limit MS            a step passes while its median latency is at most MS (20) and nothing is lost
          --workers W           load-client processes (4)
          --server-cores LIST   cores the service is pinned to (0-3; "none" for no pinning)
          --client-cores LIST   cores the load clients are pinned to (4-11; "none")
          --open-files N        open-file limit set for the service and the load clients (200000)
          --port N              the service's port (5087)
          --buffered            send buffered calls, as the game's car position is
          --churn N             room service only: N rooms made by connections that go at once (memory before, after, later)
          --searches N          room service only: N searches under distinct expected values (memory before, after, later)
          --settle S            seconds waited after each churn before memory is read again (15)
        """;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop's increment then lands on the
            // next flag: for "--idle 100", i goes 0, 1, 2. On a missing value i has not moved, so
            // the message names the flag.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Null makes the launcher leave out taskset; any other text reaches it unchanged as
            // the core list.
            string? Cores(string v) => v == "none" ? null : v;
            switch (args[i])
            {
                // Splits on every comma, so a path given with room= cannot contain one. Names are
                // checked only when each target's turn to start comes.
                case "--targets": o.Targets = Next().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--no-relay": o.Relay = false; break;
                case "--idle": o.Idle = int.Parse(Next(), inv); break;
                case "--no-extras": o.Extras = false; break;
                case "--seconds": o.Seconds = double.Parse(Next(), inv); break;
                case "--repeats": o.Repeats = int.Parse(Next(), inv); break;
                case "--pairs": o.Pairs = int.Parse(Next(), inv); break;
                case "--start-rate": o.StartRate = double.Parse(Next(), inv); break;
                case "--growth": o.Growth = double.Parse(Next(), inv); break;
                case "--max-rate": o.MaxRate = double.Parse(Next(), inv); break;
                case "--resolution": o.Resolution = double.Parse(Next(), inv); break;
                case "--limit": o.LatencyLimitMs = double.Parse(Next(), inv); break;
                case "--workers": o.Workers = int.Parse(Next(), inv); break;
                case "--server-cores": o.ServerCores = Cores(Next()); break;
                case "--client-cores": o.ClientCores = Cores(Next()); break;
                case "--open-files": o.OpenFiles = int.Parse(Next(), inv); break;
                case "--port": o.Port = int.Parse(Next(), inv); break;
                case "--buffered": o.Buffered = true; break;
                case "--burst": o.BurstPlayers = int.Parse(Next(), inv); break;
                case "--clock-pairs": o.ClockPairs = int.Parse(Next(), inv); break;
                case "--churn": o.ChurnRooms = int.Parse(Next(), inv); break;
                case "--searches": o.ChurnSearches = int.Parse(Next(), inv); break;
                case "--settle": o.SettleSeconds = double.Parse(Next(), inv); break;
                case "--help":
                    Console.WriteLine(Usage);
                    Environment.Exit(0);
                    break;
                default: throw new ArgumentException("unknown flag " + args[i] + "\n" + Usage);
            }
        }
        // Checked after the loop, so flag order does not matter. Growth of 1 would repeat a
        // passing rate endlessly, pairs and workers are divisors, and the median needs at least
        // one run.
        if (o.Growth <= 1 || o.Repeats < 1 || o.Pairs < 1 || o.Workers < 1) throw new ArgumentException("--growth above 1, --repeats, --pairs and --workers at least 1");
        return o;
    }
}
