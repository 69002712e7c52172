/*
 * Collects log entries in memory: each logger it creates writes to the one queue of its provider,
 * tagged with its own category, so a test can read what the service logged across categories.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quibblestar.Server.Tests;

/// <summary>A log provider that keeps every entry written through it, for tests of what the service logs.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    public sealed record Entry(string Category, LogLevel Level, string Message, Exception? Exception);

    /// <summary>
    /// Concurrent because the service may log from several threads while a test reads.
    /// </summary>
    public ConcurrentQueue<Entry> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once, so an entry holds the final text rather than the
        /// state.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => log.Entries.Enqueue(new Entry(category, logLevel, formatter(state, exception), exception));
    }
}
