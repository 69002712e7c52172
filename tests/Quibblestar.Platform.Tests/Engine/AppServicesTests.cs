using System.Collections.Concurrent;
using Quibblestar.Platform.Engine;

namespace Quibblestar.Platform.Tests.Engine;

/// <summary>The desktop's application services: pages open with the system's opener, whose own words go to the log.</summary>
public sealed class AppServicesTests
{
    /// <summary>A log that takes lines from any thread.</summary>
    private sealed class ThreadSafeLog : ILog
    {
        public ConcurrentQueue<(string Level, string Message)> Lines { get; } = new();
        public void Info(string message) => Lines.Enqueue(("info", message));
        public void Warn(string message) => Lines.Enqueue(("warn", message));
        public void Error(string message) => Lines.Enqueue(("error", message));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task What_the_opener_and_the_browser_it_starts_write_goes_to_the_log_and_only_web_addresses_open()
    {
        var dir = Directory.CreateTempSubdirectory("qs-opener-");
        try
        {
            // An opener that chatters on both streams, as a browser started by it does, and
            // reads its input, which must not be the game's terminal.
            var opener = Path.Combine(dir.FullName, "opener");
            File.WriteAllText(opener, "#!/bin/sh\necho \"opening $1\"\necho \"[123:456:ERROR:gpu_init.cc] Passthrough is not supported\" >&2\nread answer && echo \"read $answer\"\nexit 0\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var log = new ThreadSafeLog();
            var app = new DesktopAppServices(dir.FullName, developmentBuild: true, log, opener);

            app.OpenUrl("https://example.org/privacy?x=1&y=$HOME;ls");
            await app.LastOpener.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Contains(("info", "opener: opening https://example.org/privacy?x=1&y=$HOME;ls"), log.Lines);
            Assert.Contains(("info", "opener: [123:456:ERROR:gpu_init.cc] Passthrough is not supported"), log.Lines);
            Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("opener: read", StringComparison.Ordinal));

            var before = log.Lines.Count;
            app.OpenUrl("file:///etc/passwd");
            Assert.Equal(("warn", "Not opening 'file:///etc/passwd': only http and https addresses are opened."), log.Lines.Last());
            Assert.Equal(before + 1, log.Lines.Count);
        }
        finally { dir.Delete(true); }
    }
}
