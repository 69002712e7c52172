using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Makes the hub's instances, and keeps those that have served a call for the next ones. SignalR
/// asks for a hub for every call (a remote call is one), from a scope of its own; its own maker is
/// scoped, so each call also cost the scope's table of services, the maker, the hub's services
/// looked up one by one and the hub. This one is made once, with the hub's services found once.
/// </summary>
/// <remarks>
/// A hub holds nothing of a call but what SignalR sets before each (its context, clients and
/// groups); those are let go as the hub comes back. SignalR hands a hub back only once its call
/// has finished.
/// </remarks>
public sealed class RoomHubActivator : IHubActivator<RoomHub>
{
    /// <summary>Hubs kept for later calls at most: calls run at once are about as many as the threads that run them.</summary>
    private static readonly int MaxKept = Math.Max(64, Environment.ProcessorCount * 8);

    private static readonly Microsoft.Extensions.DependencyInjection.ObjectFactory<RoomHub> Make =
        Microsoft.Extensions.DependencyInjection.ActivatorUtilities.CreateFactory<RoomHub>(Type.EmptyTypes);

    private readonly IServiceProvider _services;
    private readonly ConcurrentQueue<RoomHub> _kept = new();
    private int _keptCount;

    public RoomHubActivator(IServiceProvider services) => _services = services;

    public RoomHub Create()
    {
        if (_kept.TryDequeue(out var hub))
        {
            Interlocked.Decrement(ref _keptCount);
            return hub;
        }
        return Make(_services, null);
    }

    public void Release(RoomHub hub)
    {
        hub.LetGoOfCall();
        if (Interlocked.Increment(ref _keptCount) <= MaxKept) _kept.Enqueue(hub);
        else Interlocked.Decrement(ref _keptCount);
    }
}
