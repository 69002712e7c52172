using Microsoft.AspNetCore.SignalR;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// The service's logger factory, around the one the host builds, keeping the hub framework's
/// records of what a client brought on itself out of the log: the framework logs each exception
/// of a hub operation at Error with its stack trace, the hub's own refusals too (an invite link
/// refused, a connection past a cap), calls of operations the hub has not, and malformed frames,
/// so a client refused thousands of times a second would write megabytes. Those are noted once
/// per connection, at Warning and without a stack, by the hub and its protocol instead; every
/// other record of the framework, a fault of the service among them, passes as it was.
/// </summary>
public sealed class RefusalScreen : ILoggerFactory
{
    /// <summary>The categories of the hub framework's dispatcher and connection handler.</summary>
    private static readonly string[] Screened =
    [
        "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher",
        "Microsoft.AspNetCore.SignalR.HubConnectionHandler",
    ];

    private readonly ILoggerFactory _inner;

    public RefusalScreen(ILoggerFactory inner) => _inner = inner;

    /// <summary>A refusal, a call the hub has not or whose arguments do not bind, a frame that does not parse.</summary>
    public static bool IsClientsDoing(Exception? e) => e is HubException or InvalidDataException or MessagePack.MessagePackSerializationException;

    public ILogger CreateLogger(string categoryName)
    {
        var logger = _inner.CreateLogger(categoryName);
        return Array.IndexOf(Screened, categoryName) >= 0 ? new Screen(logger) : logger;
    }

    public void AddProvider(ILoggerProvider provider) => _inner.AddProvider(provider);

    public void Dispose() => _inner.Dispose();

    private sealed class Screen(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsClientsDoing(exception)) inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
