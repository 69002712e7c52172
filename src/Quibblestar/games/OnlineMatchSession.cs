/*
 * Carries the match's traffic over two routes: the clock, room state and shared objects go through
 * the client, while moves, chat and results go out through the running GameController. It stores
 * neither, looking them up again on each call, so the single Instance can outlive a connection.
 * With no client or controller, reads fall back to 0, false or null and sends do nothing. Match
 * code reaches it through MatchSession.Current unless an override is set there.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Net;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;
using Quibblestar.Rules;

namespace Quibblestar.Games;

/// <summary>The match's view of the room service client and the message hub of the running game.</summary>
public sealed class OnlineMatchSession : IMatchSession
{
    public const string StartTimeKey = RoomKeys.StartTime;

    public static readonly OnlineMatchSession Instance = new();

    private static MultiplayerClient? Client => NetworkManager.Client;

    /// <summary>
    /// Reads 0 without a client, which is why MatchSettlement raises a release moment to at least
    /// double.Epsilon: there 0 means not yet released.
    /// </summary>
    public double ServerTime => Client?.ServerTime ?? 0;

    public bool IsMasterClient => Client?.IsMasterClient ?? false;

    public int LocalActorNumber => Client?.LocalPlayer.ActorNumber ?? 0;

    public bool InRoom => Client?.InRoom ?? false;

    public bool ServiceReferees => Client?.ServiceReferees ?? false;

    public void ClearBufferedCalls() => Client?.ClearBufferedCalls();

    public void PublishStartTime(double startTime)
        => Client?.CurrentRoom?.SetCustomProperties(new PropertyTable { [StartTimeKey] = startTime });

    /// <summary>
    /// True says only that the room holds the key. The value may be left from an earlier match in
    /// the same room, so compare it with PendingMatch.AgreedAt.
    /// </summary>
    public bool TryGetStartTime(out object? value)
    {
        // Without a room the && below stops before TryGetValue, so the out value must already be
        // set.
        value = null;
        return Client?.CurrentRoom is { } room && room.CustomProperties.TryGetValue(StartTimeKey, out value);
    }

    public void SendCarPosition(float yPos) => GameController.Instance?.SendCarPosition(yPos);

    public void SendRightFlipCount(int m_TotalRightFlip, bool isMaster) => GameController.Instance?.SendRightFlipCount(m_TotalRightFlip, isMaster);

    public void SendGameCompleteTime(double completionTime) => GameController.Instance?.SendGameCompleteTime(completionTime);

    public void Disconnect() => Client?.Disconnect();

    public void SendStrikerTap(Vector3 position, Vector3 angles) => GameController.Instance?.SendStrikerAngleOnTap(position, angles);

    public void SendChat(int messageId) => GameController.Instance?.SendQuickChat(messageId);

    public GameObject? CreatePlayerObject(string resource, Vector3 position, float rotation) => Client?.Instantiate(resource, position, rotation);

    public GameObject? CreateRoomObject(string resource, Vector3 position, float rotation) => Client?.InstantiateRoomObject(resource, position, rotation);

    /// <summary>
    /// False for an object with no NetworkView, or whose view has no Resource, even if it was made
    /// on this copy.
    /// </summary>
    public bool Controls(GameObject go) => go.GetComponent<NetworkView>() is { Resource: not null } view && view.IsMine;

    public int OwnerOf(GameObject go) => go.GetComponent<NetworkView>()?.OwnerActor ?? 0;

    public void DestroyShared(GameObject go, NetworkView? view = null)
    {
        view ??= go.GetComponent<NetworkView>();
        // Only a view with a Resource goes through the client; anything else, or any object once
        // the client is gone, is destroyed in its own world.
        if (Client is { } client && view is { Resource: not null }) client.Destroy(view);
        else go.World.Destroy(go);
    }

    public void SendObjectCall(GameObject go, string method, bool buffered, params object?[] args)
        => go.GetComponent<NetworkView>()?.RPC(method, buffered, args);

    public void SendPlayerHealth(int health) => GameController.Instance?.SendPlayerHealthToOther(health);

    public void SendShipDestroyed(double at) => GameController.Instance?.SendShipDestroyed(at);

    public void SendShipHits(int hits) => GameController.Instance?.SendShipHits(hits);

    public void SendWinner(bool player) => GameController.Instance?.SendWinnerToOther(player);
}
