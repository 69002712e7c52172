using System.Globalization;

namespace Quibblestar.Server;

/// <summary>
/// How many connections the process can hold within its open-file limit. Every connection is a
/// file; so is every assembly the runtime maps (some 300 for the service), the log, the cluster's
/// links and Redis. A process that runs out of files does not just refuse one more connection:
/// the runtime cannot start a thread without a file and ends the process ("Out of memory."), so
/// the caps are set below the limit, where an accept is refused before the files run out:
/// <see cref="ReservedFiles"/> stay free, three quarters of the rest are players' connections
/// (the hub refuses past them with a reason), a little more than that may be upgraded to
/// WebSockets (the web server's own limit, behind the hub's), and what is left is for plain
/// HTTP requests: a client's negotiation, health checks, invite pages.
/// </summary>
public sealed record ConnectionBudget(long OpenFiles, int ReservedFiles, int Players, int Upgraded, int Http)
{
    /// <summary>The fewest files that may be kept free of connections.</summary>
    public const int LeastReserved = 384;

    /// <summary>
    /// The budget for <paramref name="openFiles"/> (this process's limit when not given), or null
    /// when the limit is not known (not Linux) or too high to matter.
    /// </summary>
    public static ConnectionBudget? For(RoomServiceOptions options, long? openFiles = null)
    {
        if ((openFiles ?? OpenFileLimit()) is not { } limit || limit >= int.MaxValue) return null;
        if (options.ReservedFiles is > 0 and < LeastReserved)
            throw new ArgumentException($"RoomService:ReservedFiles must be at least {LeastReserved}: the runtime alone holds some 300 files, and once the process has none left it cannot start a thread and ends");
        var reserved = options.ReservedFiles > 0 ? options.ReservedFiles : (int)Math.Max(512, limit / 8);
        var usable = limit - reserved;
        if (usable < 64)
            throw new ArgumentException($"the open-file limit ({limit}) leaves no room for connections beside the {reserved} files kept for the process and the cluster: " +
                                        "raise it (LimitNOFILE= in the unit, ulimit -n) or lower RoomService:ReservedFiles");
        var players = (int)Math.Min(options.MaxConnections, usable * 3 / 4);
        // Room for connections the hub is refusing but that are still open.
        var upgraded = players + Math.Max(16, players / 16);
        return new ConnectionBudget(limit, reserved, players, upgraded, (int)(usable - upgraded));
    }

    /// <summary>The soft open-file limit of this process (the runtime raises it to the hard one as it starts), or null where it cannot be read.</summary>
    public static long? OpenFileLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return soft == "unlimited" ? null : long.Parse(soft, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return null;
    }
}
