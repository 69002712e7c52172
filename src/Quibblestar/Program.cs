/*
 * Turns the command line into the process's exit code: 2 when parsing rejects it, 0 after printing
 * usage or version, otherwise whatever GameBoot.Run returns.
 */
using Quibblestar.Platform.Hosting;

namespace Quibblestar;

internal static class Program
{
    private static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        // Reached only once parsing succeeds, so a rejected argument beside --help still exits
        // with 2; given together, --help wins over --version.
        if (options.Rest.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (options.Rest.Contains("--version"))
        {
            Console.WriteLine(Protocol.BuildVersion.Current);
            return 0;
        }
        return GameBoot.Run(options);
    }
}
