using Microsoft.AspNetCore.SignalR;

namespace Quibblestar.Server.Hubs;

/// <summary>
/// Makes the hub's instances, and keeps one that has served a call for the next call on the same
/// thread. SignalR asks for a hub for every call (a remote call is one), from a scope of its own;
/// its own maker is scoped, so each call also cost the scope's table of services, the maker, the
/// hub's services looked up one by one and the hub. This one is made once, with the hub's services
/// found once, and a call run at once (asked for and handed back on one thread) reuses its thread's
/// hub with no lock and nothing shared between threads.
/// </summary>
/// <remarks>
/// A hub holds nothing of a call but what SignalR sets before each (its context, clients and
/// groups); those are let go as the hub comes back. SignalR hands a hub back only once its call
/// has finished, so a kept hub serves one call at a time.
/// </remarks>
public sealed class RoomHubActivator : IHubActivator<RoomHub>
{
    /// <summary>The hub this thread keeps, and whose it is: a process may run several services (the tests do), each with a hub of its own services.</summary>
    [ThreadStatic] private static RoomHub? _kept;
    [ThreadStatic] private static RoomHubActivator? _keptBy;

    private static readonly Microsoft.Extensions.DependencyInjection.ObjectFactory<RoomHub> Make =
        Microsoft.Extensions.DependencyInjection.ActivatorUtilities.CreateFactory<RoomHub>(Type.EmptyTypes);

    private readonly IServiceProvider _services;

    public RoomHubActivator(IServiceProvider services) => _services = services;

    public RoomHub Create()
    {
        var hub = _kept;
        if (hub == null || _keptBy != this) return Make(_services, null);
        _kept = null;
        return hub;
    }

    /// <summary>Keeps the hub for this thread's next call, unless it keeps one of this service already.</summary>
    public void Release(RoomHub hub)
    {
        hub.LetGoOfCall();
        if (_kept != null && _keptBy == this) return;
        _kept = hub;
        _keptBy = this;
    }
}
