namespace Quibblestar.LoadBench;

/// <summary>Command-line flags; the defaults keep a run under about a minute.</summary>
public sealed class BenchOptions
{
    public string? Url { get; set; }
    public double Seconds { get; set; } = 4;
    public int[] ClientSteps { get; set; } = { 100, 200, 400, 800 };
    public int BurstPlayers { get; set; } = 200;
    public int ClockPairs { get; set; } = 10;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--url": o.Url = Next(); break;
                case "--seconds": o.Seconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--clients": o.ClientSteps = Next().Split(',').Select(int.Parse).ToArray(); break;
                case "--burst": o.BurstPlayers = int.Parse(Next()); break;
                case "--clock-pairs": o.ClockPairs = int.Parse(Next()); break;
                case "--help":
                    Console.WriteLine("Quibblestar.LoadBench [--url http://127.0.0.1:PORT] [--seconds 4] [--clients 100,200,400,800] [--burst 200] [--clock-pairs 10]");
                    Environment.Exit(0);
                    break;
                default: throw new ArgumentException("unknown flag " + args[i]);
            }
        }
        return o;
    }
}
