using System.Collections.Concurrent;

namespace Quibblestar.Server.Cluster;

/// <summary>
/// The names of the rooms whose grains are active on this node. When another node goes, each
/// of these rooms is told, so that it lets go of the members that node held and lists itself
/// again with matchmaking (whose grains may have gone with that node).
/// </summary>
public sealed class LocalRooms
{
    private readonly ConcurrentDictionary<string, byte> _names = new();

    public void Add(string room) => _names[room] = 0;

    public void Remove(string room) => _names.TryRemove(room, out _);

    public List<string> Snapshot() => _names.Keys.ToList();
}
