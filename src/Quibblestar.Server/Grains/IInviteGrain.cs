namespace Quibblestar.Server.Grains;

/// <summary>
/// One invite link, keyed by its token: which room it names. The room grain decides whether the
/// link still holds (it keeps the token it handed out); this grain only finds the room.
/// </summary>
public interface IInviteGrain : IGrainWithStringKey
{
    /// <summary>Names <paramref name="room"/> until <paramref name="expiresUtc"/> or until forgotten.</summary>
    Task Bind(string room, DateTime expiresUtc);

    /// <summary>The room named, or null when the link is unknown, forgotten or expired.</summary>
    Task<string?> Room();

    /// <summary>The room went: the link names nothing any more.</summary>
    Task Forget();
}

/// <summary>The room's answer to a request for its invite link.</summary>
[GenerateSerializer, Immutable]
public sealed record InviteGrant([property: Id(0)] int Code, [property: Id(1)] string Token, [property: Id(2)] string Reason);

/// <summary>What an invite page shows: the room's code and who invited.</summary>
[GenerateSerializer, Immutable]
public sealed record InviteView([property: Id(0)] string RoomCode, [property: Id(1)] string Inviter);
