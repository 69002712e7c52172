/*
 * Pairs a hash map with a linked list ordered from most to least recently used, so lookup,
 * promotion and eviction take constant time on average. Both hold the same nodes, so a change to
 * one must be matched in the other.
 */
namespace Quibblestar.Platform.Text;

/// <summary>
/// A dictionary that keeps at most <c>capacity</c> entries, dropping the least recently used.
/// Not thread-safe: the owner locks around it.
/// </summary>
internal sealed class LruCache<TKey, TValue>
    where TKey : notnull
{
    private readonly int _capacity;
    private readonly Dictionary<TKey, LinkedListNode<KeyValuePair<TKey, TValue>>> _map;
    private readonly LinkedList<KeyValuePair<TKey, TValue>> _order = new();

    public LruCache(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        // Presizing stops at 256, so a capacity of 4096 grows its table only as entries arrive.
        _map = new Dictionary<TKey, LinkedListNode<KeyValuePair<TKey, TValue>>>(Math.Min(capacity, 256));
    }

    public int Count => _map.Count;

    public bool TryGet(TKey key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            // Relinking the same node keeps the map's reference to it valid and allocates nothing.
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }
        value = default;
        return false;
    }

    public void Add(TKey key, TValue value)
    {
        if (_map.TryGetValue(key, out var existing))
        {
            // Replacing a key frees its own slot, so a full cache evicts nothing else.
            _order.Remove(existing);
            _map.Remove(key);
        }
        else if (_map.Count >= _capacity)
        {
            // Capacity is at least 1, so a full cache has a last node. With capacity 2, adding A
            // and B, reading A, then adding C drops B.
            LinkedListNode<KeyValuePair<TKey, TValue>> oldest = _order.Last!;
            _order.RemoveLast();
            _map.Remove(oldest.Value.Key);
        }
        var node = new LinkedListNode<KeyValuePair<TKey, TValue>>(new KeyValuePair<TKey, TValue>(key, value));
        _order.AddFirst(node);
        _map[key] = node;
    }
}
