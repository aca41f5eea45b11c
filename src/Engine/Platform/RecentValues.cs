namespace Engine.Platform;

/// <summary>
/// The values read or written most recently, and the keys found unset, up to a number of entries
/// and of characters: the settings a screen reads every frame come from memory, while a large
/// store of values stays in its file. The least recently used entry goes first.
/// </summary>
internal sealed class RecentValues<TValue>
{
    private readonly int _maxEntries;
    private readonly long _maxChars;
    private readonly Func<TValue, int> _size;
    private readonly Dictionary<string, LinkedListNode<(string key, TValue? value, bool set)>> _map = new(StringComparer.Ordinal);
    private readonly LinkedList<(string key, TValue? value, bool set)> _order = new();
    private long _chars;

    public RecentValues(int maxEntries, long maxChars, Func<TValue, int> size)
    {
        _maxEntries = maxEntries;
        _maxChars = maxChars;
        _size = size;
    }

    /// <summary>True when the key is held: <paramref name="set"/> tells whether it has a value.</summary>
    public bool TryGet(string key, out TValue? value, out bool set)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            (_, value, set) = node.Value;
            return true;
        }
        value = default;
        set = false;
        return false;
    }

    public void Put(string key, TValue value) => Hold(key, value, true);

    public void PutUnset(string key) => Hold(key, default, false);

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
        _chars = 0;
    }

    private void Hold(string key, TValue? value, bool set)
    {
        Forget(key);
        long size = key.Length + (set ? _size(value!) : 0);
        if (size > _maxChars / 8) return; // one large value would push out everything else
        var node = _order.AddFirst((key, value, set));
        _map[key] = node;
        _chars += size;
        while (_map.Count > _maxEntries || _chars > _maxChars) Forget(_order.Last!.Value.key);
    }

    private void Forget(string key)
    {
        if (!_map.Remove(key, out var node)) return;
        _order.Remove(node);
        var (k, v, set) = node.Value;
        _chars -= k.Length + (set ? _size(v!) : 0);
    }
}
