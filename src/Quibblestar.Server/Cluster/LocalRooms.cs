using System.Collections.Concurrent;
using Quibblestar.Server.Grains;

namespace Quibblestar.Server.Cluster;

/// <summary>
/// The rooms whose grains are active on this node. When another node goes, each of these rooms
/// is told, so that it lets go of the members that node held and lists itself again with
/// matchmaking (whose grains may have gone with that node). The hub also finds here the grain of
/// a room its connection is in, to run that connection's remote calls at once.
/// </summary>
public sealed class LocalRooms
{
    private readonly ConcurrentDictionary<string, RoomGrain> _rooms = new(StringComparer.Ordinal);

    public void Add(string room, RoomGrain grain) => _rooms[room] = grain;

    /// <summary>Forgets the room, unless a newer activation of the same name has taken its place.</summary>
    public void Remove(string room, RoomGrain grain) => _rooms.TryRemove(new KeyValuePair<string, RoomGrain>(room, grain));

    public RoomGrain? Find(string room) => _rooms.TryGetValue(room, out var grain) ? grain : null;

    /// <summary>The room grains active on this node now.</summary>
    public int Count => _rooms.Count;

    public List<string> Snapshot() => _rooms.Keys.ToList();
}
