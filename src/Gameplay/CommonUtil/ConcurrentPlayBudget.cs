namespace CommonUtil;

/// <summary>
/// The items currently counted against a cap, oldest first. Adding beyond the cap evicts the oldest;
/// the caller stops what <see cref="Evicted"/> names.
/// </summary>
public sealed class ConcurrentPlayBudget<T> where T : class
{
    private readonly LinkedList<T> _order = new();
    private readonly Dictionary<T, LinkedListNode<T>> _nodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> _evicted = new();

    /// <summary>The items evicted by the last <see cref="Add"/>.</summary>
    public IReadOnlyList<T> Evicted => _evicted;

    public int Count => _order.Count;

    /// <summary>Counts the item as the newest (moving it if counted already); a cap of 0 or less is no limit.</summary>
    public void Add(T? item, int cap)
    {
        _evicted.Clear();
        if (item == null) return;
        Remove(item);
        _nodes[item] = _order.AddLast(item);
        if (cap <= 0) return;
        while (_order.Count > cap)
        {
            var oldest = _order.First!.Value;
            Remove(oldest);
            _evicted.Add(oldest);
        }
    }

    public void Remove(T? item)
    {
        if (item == null || !_nodes.Remove(item, out var node)) return;
        _order.Remove(node);
    }

    public void Clear()
    {
        _order.Clear();
        _nodes.Clear();
        _evicted.Clear();
    }

    public bool Contains(T item) => _nodes.ContainsKey(item);
}
