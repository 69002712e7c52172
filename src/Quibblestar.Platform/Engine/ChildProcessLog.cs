using System.Diagnostics;

namespace Quibblestar.Platform.Engine;

/// <summary>
/// Starts a helper program (the URL opener, and the browser it may start, which inherits its
/// streams) with its output and errors going to the game's log, line by line, instead of the
/// game's console: the console shows the game's own warnings and nothing else. The program
/// gets no input.
/// </summary>
internal static class ChildProcessLog
{
    /// <summary>
    /// Starts <paramref name="start"/> with its streams taken; every line it writes is logged as
    /// information, after <paramref name="name"/>. The task ends once both streams have closed (the
    /// program and anything it started have finished with them); the process is released then.
    /// </summary>
    public static Task Start(ProcessStartInfo start, ILog log, string name)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{name} did not start.");
        process.StandardInput.Close();
        // One line at a time from either stream, so a log that is not made for threads gets them in turn.
        var gate = new object();
        return Task.WhenAll(Relay(process.StandardOutput), Relay(process.StandardError))
            .ContinueWith(_ => process.Dispose(), TaskScheduler.Default);

        async Task Relay(StreamReader reader)
        {
            try
            {
                while (await reader.ReadLineAsync() is { } line)
                {
                    if (line.Trim().Length == 0) continue;
                    lock (gate) log.Info($"{name}: {line.TrimEnd()}");
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The stream went with its program.
            }
        }
    }
}
