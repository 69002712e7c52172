/*
 * Stands in for a networked match session when the opponent is a bot, keeping the whole match in
 * one process. Sends and publishes do nothing, queries give fixed answers that leave the local
 * side in charge, and only the time varies.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Games;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Bench;

/// <summary>A bot match needs nothing of the room service but a clock.</summary>
internal sealed class BotSession(Func<double> clock) : IMatchSession
{
    /// <summary>
    /// The delegate runs on each read, so time follows the caller's clock; HeadlessGame passes its
    /// world's RealTime.
    /// </summary>
    public double ServerTime => clock();
    public bool IsMasterClient => true;
    public int LocalActorNumber => 0;
    public bool InRoom => false;
    public bool ServiceReferees => false;
    public void ClearBufferedCalls() { }
    public void PublishStartTime(double startTime) { }
    /// <summary>
    /// Stays false even after PublishStartTime, which stores nothing.
    /// </summary>
    public bool TryGetStartTime(out object? value) { value = null; return false; }
    public void SendCarPosition(float yPos) { }
    public void SendRightFlipCount(int m_TotalRightFlip, bool isMaster) { }
    public void SendGameCompleteTime(double completionTime) { }
    public void SendStrikerTap(Vector3 position, Vector3 angles) { }
    public void SendChat(int messageId) { }
    /// <summary>
    /// Nothing is spawned for any resource, so callers must accept null.
    /// </summary>
    public GameObject? CreatePlayerObject(string resource, Vector3 position, float rotation) => null;
    public GameObject? CreateRoomObject(string resource, Vector3 position, float rotation) => null;
    public bool Controls(GameObject go) => true;
    /// <summary>
    /// Matches LocalActorNumber, in step with Controls being true for every object.
    /// </summary>
    public int OwnerOf(GameObject go) => 0;
    public void DestroyShared(GameObject go, NetworkView? view = null) { }
    public void SendObjectCall(GameObject go, string method, bool buffered, params object?[] args) { }
    public void SendPlayerHealth(int health) { }
    public void SendShipDestroyed(double at) { }
    public void SendShipHits(int hits) { }
    public void SendWinner(bool player) { }
    public void Disconnect() { }
}
