using Microsoft.Xna.Framework;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Games;

/// <summary>
/// What a match needs from the room service and the message hub: the shared clock, the
/// master role, the "StartTime" room property, the match messages and leaving. The game uses
/// <see cref="OnlineMatchSession"/>; a test hands in its own through <see cref="MatchSession.Current"/>.
/// </summary>
public interface IMatchSession
{
    /// <summary>The service's shared clock in seconds. A double: on a clock that has run for weeks a float steps by seconds.</summary>
    double ServerTime { get; }

    bool IsMasterClient { get; }

    /// <summary>The local player's actor number in the current room (0 outside one).</summary>
    int LocalActorNumber { get; }

    /// <summary>Connected and in a room: an online match can be played.</summary>
    bool InRoom { get; }

    /// <summary>
    /// The room service referees the match: it ends it with its verdict, and this copy's own
    /// settlement only reports (its finish, its own ship's damage, the hits it saw) and answers
    /// nothing. False with a service that does not, where the copies settle between them.
    /// </summary>
    bool ServiceReferees { get; }

    /// <summary>Forgets the match messages this copy left buffered in the room; called as each match opens.</summary>
    void ClearBufferedCalls();

    /// <summary>Publishes the countdown's start moment as the room property "StartTime", as a double.</summary>
    void PublishStartTime(double startTime);

    /// <summary>The room property "StartTime" when the room holds one; its value may be a double, a float or text.</summary>
    bool TryGetStartTime(out object? value);

    void SendCarPosition(float yPos);

    /// <summary>The local player's count of right flips in flip the box, after each one.</summary>
    void SendRightFlipCount(int m_TotalRightFlip, bool isMaster);

    void SendGameCompleteTime(double completionTime);

    /// <summary>The pirate race: where the local ship launched from (world position) and its angles in degrees.</summary>
    void SendStrikerTap(Vector3 position, Vector3 angles);

    /// <summary>A quick-chat message by its id in the ready-made list.</summary>
    void SendChat(int messageId);

    // ---- the space shooter's networked pieces --------------------------------------------

    /// <summary>Makes <paramref name="resource"/> here and on the other copy, owned by the local player; null when it cannot.</summary>
    GameObject? CreatePlayerObject(string resource, Vector3 position, float rotation);

    /// <summary>The same, owned by the room: the master controls it.</summary>
    GameObject? CreateRoomObject(string resource, Vector3 position, float rotation);

    /// <summary>True when this copy controls the networked object: it owns it, or it is the master and the object is the room's.</summary>
    bool Controls(GameObject go);

    /// <summary>The actor owning a networked object; 0 for a room object or one that is not networked.</summary>
    int OwnerOf(GameObject go);

    /// <summary>
    /// Removes a networked object this copy controls, here and on the other copy. A component
    /// going with its object passes the object's view, which the object no longer lists by then.
    /// </summary>
    void DestroyShared(GameObject go, NetworkView? view = null);

    /// <summary>Calls <paramref name="method"/> on the other copy's version of the networked object.</summary>
    void SendObjectCall(GameObject go, string method, bool buffered, params object?[] args);

    void SendPlayerHealth(int health);

    /// <summary>The local ship was destroyed at this moment of the shared clock.</summary>
    void SendShipDestroyed(double at);

    /// <summary>How many hits this copy has seen land on the opponent's ship, after each.</summary>
    void SendShipHits(int hits);

    /// <summary>True tells the opponent it has won, false that it has lost.</summary>
    void SendWinner(bool player);

    void Disconnect();
}
