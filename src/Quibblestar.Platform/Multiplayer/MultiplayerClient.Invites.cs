using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quibblestar.Protocol;

namespace Quibblestar.Platform.Multiplayer;

// Invites: the short link a friend opens to join the current room.
public sealed partial class MultiplayerClient
{
    /// <summary>
    /// Asks the service for the short link that invites a friend into the current room. Only the
    /// master of a friend room (hidden, named by an 8-digit code) gets one; asking again for the
    /// same room gives the same link. Fails with <see cref="MultiplayerException"/>: the service's
    /// refusal code (32742 in no room, 32748 not the master or not a friend room, 32764 closed,
    /// 32741 too many links), or 32749 when the connection is gone or the service does not answer
    /// within <see cref="MultiplayerSettings.ServerTimeout"/>; cancelling <paramref name="cancel"/>
    /// gives <see cref="OperationCanceledException"/>. Its continuation may run off the main
    /// thread: post back to it before touching the game.
    /// </summary>
    public async Task<string> CreateInviteLinkAsync(CancellationToken cancel = default)
    {
        var hub = _hub;
        if (hub == null || !IsConnected)
            throw new MultiplayerException(MultiplayerError.Of(ReturnCode.ServiceError, "not connected to the room service"));
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Settings.ServerTimeout);
        try
        {
            var link = await hub.InvokeAsync<string>(nameof(IRoomHub.CreateInviteLink), timeout.Token);
            if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                throw new MultiplayerException(MultiplayerError.Of(ReturnCode.ServiceError, "the room service answered with no link"));
            return link;
        }
        catch (HubException e) when (InviteLinks.TryReadRefusal(e.Message, out var code, out var reason))
        {
            _log.Warn($"The room service refused an invite link: {code} ({reason})");
            throw new MultiplayerException(MultiplayerError.Of(code, reason), e);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new MultiplayerException(MultiplayerError.Of(ReturnCode.ServiceError, "the room service did not answer in time"), e);
        }
        catch (Exception e) when (e is not (MultiplayerException or OperationCanceledException))
        {
            throw new MultiplayerException(MultiplayerError.Of(ReturnCode.ServiceError, "the invite link could not be made: " + e.Message), e);
        }
    }
}
