/*
 * Stands in for a networked match session by recording instead of sending: each outgoing call adds
 * to a list or a counter that a test reads afterwards. The test plays the rest of the room by
 * setting the clock, the roles and the start time. Networked objects are made for real in World,
 * which must be set before the first one is created, and their owners are kept in a private map
 * that answers who controls what.
 */
using Microsoft.Xna.Framework;
using Quibblestar.Games;
using Quibblestar.Platform.Engine;
using Quibblestar.Platform.Multiplayer;

namespace Quibblestar.Tests.Matches;

/// <summary>A room as one copy of the game sees it: a shared clock the test sets, the master role, the "StartTime" property and what was sent.</summary>
public sealed class FakeMatchSession : IMatchSession
{
    /// <summary>
    /// Read afresh on each use of ServerTime, so sessions given the same function agree on the
    /// time. It stays at 0 until a test sets it.
    /// </summary>
    public Func<double> Clock { get; set; } = () => 0;
    public double ServerTime => Clock();
    public bool IsMasterClient { get; set; }
    public int LocalActorNumber { get; set; } = 1;
    public bool InRoom { get; set; } = true;
    public bool ServiceReferees { get; set; }
    public int BufferClears { get; private set; }
    public void ClearBufferedCalls() => BufferClears++;

    /// <summary>
    /// Setting this directly changes what TryGetStartTime returns without adding to Published or
    /// raising StartTimeChanged.
    /// </summary>
    public object? StartTimeProperty { get; set; }
    public List<double> Published { get; } = new();
    public List<float> CarPositions { get; } = new();
    public List<double> CompleteTimes { get; } = new();
    public List<(int Count, bool IsMaster)> FlipCounts { get; } = new();
    public int Disconnects { get; private set; }

    /// <summary>Raised after the master's publish, as the service echoes the change to every member.</summary>
    public event Action? StartTimeChanged;

    public void PublishStartTime(double startTime)
    {
        Published.Add(startTime);
        // Stored before the event is raised, so a handler that calls TryGetStartTime already sees
        // the new value.
        StartTimeProperty = startTime;
        StartTimeChanged?.Invoke();
    }

    public bool TryGetStartTime(out object? value)
    {
        value = StartTimeProperty;
        // Null counts as not set. Any other object passes, whatever its type, so the caller has to
        // check for a double itself.
        return value != null;
    }

    public void SendCarPosition(float yPos) => CarPositions.Add(yPos);
    public void SendRightFlipCount(int m_TotalRightFlip, bool isMaster) => FlipCounts.Add((m_TotalRightFlip, isMaster));
    public void SendGameCompleteTime(double completionTime) => CompleteTimes.Add(completionTime);
    public void Disconnect() => Disconnects++;

    public List<(Vector3 Position, Vector3 Angles)> StrikerTaps { get; } = new();
    public void SendStrikerTap(Vector3 position, Vector3 angles) => StrikerTaps.Add((position, angles));

    public List<int> Chats { get; } = new();
    public void SendChat(int messageId) => Chats.Add(messageId);

    // ---- networked pieces: made in the test's world, with owners kept here ------------------

    /// <summary>The world networked objects are made in.</summary>
    public World? World { get; set; }

    /// <summary>
    /// Maps an object to its owner's actor number, with 0 for an object that belongs to the room.
    /// </summary>
    private readonly Dictionary<GameObject, int> _owners = new();

    public List<(string Resource, Vector3 Position, float Rotation, bool Room)> Created { get; } = new();
    public List<(string Object, string Method, bool Buffered, object?[] Args)> ObjectCalls { get; } = new();
    public List<string> SharedDestroyed { get; } = new();
    public List<int> Healths { get; } = new();
    public List<double> ShipsDestroyed { get; } = new();
    public List<bool> Winners { get; } = new();

    public GameObject? CreatePlayerObject(string resource, Vector3 position, float rotation)
    {
        Created.Add((resource, position, rotation, false));
        return Make(resource, position, rotation, LocalActorNumber);
    }

    public GameObject? CreateRoomObject(string resource, Vector3 position, float rotation)
    {
        Created.Add((resource, position, rotation, true));
        return Make(resource, position, rotation, 0);
    }

    /// <summary>An object the other copy made: it lands at the world's root, as the service delivers it.</summary>
    public GameObject Arrive(string resource, Vector3 position, float rotation, int owner) => Make(resource, position, rotation, owner)!;

    private GameObject? Make(string resource, Vector3 position, float rotation, int owner)
    {
        // Throws when World is null. Created is filled by the callers, so an object that comes
        // through Arrive leaves no entry there.
        var go = World!.Instantiate(resource);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        _owners[go] = owner;
        return go;
    }

    /// <summary>
    /// With LocalActorNumber 1, owner 1 gives true and owner 2 false; owner 0 follows
    /// IsMasterClient. An object missing from the map is not controlled, even by the master.
    /// </summary>
    public bool Controls(GameObject go) => _owners.TryGetValue(go, out var a) && (a == 0 ? IsMasterClient : a == LocalActorNumber);

    /// <summary>
    /// An unknown object also gives 0, the same answer as a room object.
    /// </summary>
    public int OwnerOf(GameObject go) => _owners.TryGetValue(go, out var a) ? a : 0;

    public void DestroyShared(GameObject go, NetworkView? view = null)
    {
        SharedDestroyed.Add(go.Name);
        go.World.Destroy(go);
    }

    public void SendObjectCall(GameObject go, string method, bool buffered, params object?[] args) => ObjectCalls.Add((go.Name, method, buffered, args));
    public void SendPlayerHealth(int health) => Healths.Add(health);
    public void SendShipDestroyed(double at) => ShipsDestroyed.Add(at);
    public List<int> ShipHits { get; } = new();
    public void SendShipHits(int hits) => ShipHits.Add(hits);
    public void SendWinner(bool player) => Winners.Add(player);
}
