using System.Buffers;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// The hub's MessagePack protocol, counting what the hub never sees: invocations of methods it
/// does not have, or with arguments that do not bind. The hub counts every operation it runs
/// against the connection's rate; these count against a budget of their own per connection, and
/// a connection that keeps sending them past it is closed. The first of a connection is logged,
/// at Warning and without a stack trace; the rest only count.
/// </summary>
public sealed class CountingHubProtocol : IHubProtocol
{
    private readonly IHubProtocol _inner;
    private readonly double _perSecond;
    private readonly double _burst;
    private readonly ILogger _log;

    private sealed class Budget(RateLimiter limiter)
    {
        public RateLimiter Limiter { get; } = limiter;
        public int Noted;
    }

    // One binder per connection: the budget lives as long as the connection does.
    private readonly ConditionalWeakTable<IInvocationBinder, Budget> _budgets = new();

    public CountingHubProtocol(IHubProtocol inner, double perSecond, double burst, ILogger log)
    {
        _inner = inner;
        _perSecond = perSecond;
        _burst = burst;
        _log = log;
    }

    public string Name => _inner.Name;
    public int Version => _inner.Version;
    public TransferFormat TransferFormat => _inner.TransferFormat;

    public bool IsVersionSupported(int version) => _inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        if (!_inner.TryParseMessage(ref input, binder, out message)) return false;
        if (message is not (InvocationBindingFailureMessage or StreamBindingFailureMessage)) return true;
        var budget = _budgets.GetValue(binder, _ => new Budget(new RateLimiter(_perSecond, _burst)));
        if (Interlocked.Exchange(ref budget.Noted, 1) == 0)
        {
            var (target, why) = message switch
            {
                InvocationBindingFailureMessage m => (m.Target, m.BindingFailure.SourceException.Message),
                StreamBindingFailureMessage m => ("stream " + m.Id, m.BindingFailure.SourceException.Message),
                _ => ("", ""),
            };
            _log.LogWarning("A connection called {Operation}, which the hub has not or not with those arguments ({Reason}); its later such calls are counted, not logged", target, why);
        }
        if (!budget.Limiter.TryTake()) throw new InvalidDataException("too many calls of unknown operations");
        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => _inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => _inner.GetMessageBytes(message);
}
