namespace Quibblestar.Server.Grains;

/// <summary>
/// Holds one link's room in memory for as long as the link lives (the link is nowhere else), and
/// goes away when its room is removed or its time to live runs out.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class InviteGrain : Grain, IInviteGrain
{
    // A grain timer's longest wait.
    private static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    private string? _room;
    private DateTime _expiresUtc;
    private IGrainTimer? _expiry;

    public Task Bind(string room, DateTime expiresUtc)
    {
        _room = room;
        _expiresUtc = expiresUtc;
        _expiry?.Dispose();
        var wait = expiresUtc - DateTime.UtcNow;
        _expiry = this.RegisterGrainTimer(_ => Forget(), wait < TimeSpan.Zero ? TimeSpan.Zero : wait > LongestWait ? LongestWait : wait, Timeout.InfiniteTimeSpan);
        return Task.CompletedTask;
    }

    public Task<string?> Room()
    {
        if (_room != null && DateTime.UtcNow < _expiresUtc) return Task.FromResult<string?>(_room);
        Forget();
        return Task.FromResult<string?>(null);
    }

    public Task Forget()
    {
        _room = null;
        _expiry?.Dispose();
        _expiry = null;
        DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
