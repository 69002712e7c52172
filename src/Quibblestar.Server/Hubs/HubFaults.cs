using Microsoft.AspNetCore.SignalR;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Where the exceptions of the hub's operations and moments are logged. The framework logs each
/// one at Error with its stack trace, the hub's own refusals too (an invite link refused, a
/// connection past a cap): a client refused thousands of times a second would write megabytes.
/// Those records of the framework are off (see <see cref="RoomServiceHost"/>); the hub notes each
/// connection's first refusal itself, at Warning and without a stack trace, and here anything
/// that is not a refusal, a fault of the service, is still logged at Error with its stack.
/// </summary>
public sealed class HubFaults : IHubFilter
{
    private readonly ILogger<HubFaults> _log;

    public HubFaults(ILogger<HubFaults> log) => _log = log;

    /// <summary>The framework's own records that this filter stands in for (they are switched off).</summary>
    public static readonly string[] FrameworkCategories =
    [
        "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher",
        "Microsoft.AspNetCore.SignalR.HubConnectionHandler",
    ];

    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        // Most operations finish at once; only those that wait on a grain pay for the await.
        ValueTask<object?> pending;
        try { pending = next(invocation); }
        catch (Exception e) when (Fault(e, invocation.HubMethodName, invocation.Context.ConnectionId)) { throw; }
        return pending.IsCompletedSuccessfully ? pending : Awaited(pending, invocation.HubMethodName, invocation.Context.ConnectionId);
    }

    private async ValueTask<object?> Awaited(ValueTask<object?> pending, string operation, string connection)
    {
        try { return await pending; }
        catch (Exception e) when (Fault(e, operation, connection)) { throw; }
    }

    public async Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        try { await next(context); }
        catch (Exception e) when (Fault(e, nameof(Hub.OnConnectedAsync), context.Context.ConnectionId)) { throw; }
    }

    public async Task OnDisconnectedAsync(HubLifetimeContext context, Exception? exception, Func<HubLifetimeContext, Exception?, Task> next)
    {
        try { await next(context, exception); }
        catch (Exception e) when (Fault(e, nameof(Hub.OnDisconnectedAsync), context.Context.ConnectionId)) { throw; }
    }

    /// <summary>Logs <paramref name="e"/> when it is a fault rather than a refusal; never catches it.</summary>
    private bool Fault(Exception e, string operation, string connection)
    {
        if (e is not HubException) _log.LogError(e, "{Operation} of connection {Connection} failed", operation, connection);
        return false;
    }
}
