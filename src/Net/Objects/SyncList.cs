/*
 * Keeps a server-written list and repeats its edits on the observers as a log of indexed
 * operations. A write passes BeginWrite, changes _items and, once the object is spawned on the
 * server, goes through Changed into _changes and marks the behaviour dirty. WriteDelta sends the
 * log, ReadDelta replays it and ClearDelta empties it, while WriteFull and ReadFull carry the
 * whole list. With hostClient set, reads consume their bytes without touching _items.
 */
using System.Collections;

namespace QEX.Net;

/// <summary>
/// A synchronised list. <see cref="OnChange"/> gets (operation, index, old item, new item, asServer);
/// a client that joins late receives the whole list with the spawn.
/// </summary>
public sealed class SyncList<T> : SyncBase, IReadOnlyList<T>
{
    private readonly List<T> _items = new();
    /// <summary>
    /// Each index is the position at the moment of that edit, so the log only makes sense in order:
    /// on [a, b, c], RemoveAt(0) twice leaves [c].
    /// </summary>
    private readonly List<(SyncListOperation Op, int Index, T Item)> _changes = new();

    public event Action<SyncListOperation, int, T, T, bool>? OnChange;

    public int Count => _items.Count;

    public T this[int index]
    {
        get => _items[index];
        set
        {
            if (!BeginWrite(out var asServer)) return;
            // A bad index throws here, before the list changes or anything is logged.
            var old = _items[index];
            _items[index] = value;
            Changed(asServer, SyncListOperation.Set, index, old, value);
        }
    }

    public void Add(T item)
    {
        if (!BeginWrite(out var asServer)) return;
        _items.Add(item);
        Changed(asServer, SyncListOperation.Add, _items.Count - 1, default!, item);
    }

    public void Insert(int index, T item)
    {
        if (!BeginWrite(out var asServer)) return;
        _items.Insert(index, item);
        Changed(asServer, SyncListOperation.Insert, index, default!, item);
    }

    public void RemoveAt(int index)
    {
        if (!BeginWrite(out var asServer)) return;
        var old = _items[index];
        _items.RemoveAt(index);
        Changed(asServer, SyncListOperation.RemoveAt, index, old, default!);
    }

    public bool Remove(T item)
    {
        var index = _items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        if (!BeginWrite(out var asServer)) return;
        _items.Clear();
        // Clear has no position, so handlers get -1, here and in ReadDelta.
        Changed(asServer, SyncListOperation.Clear, -1, default!, default!);
    }

    public int IndexOf(T item) => _items.IndexOf(item);
    public bool Contains(T item) => _items.Contains(item);

    private void Changed(bool asServer, SyncListOperation op, int index, T old, T item)
    {
        if (!asServer) return;
        // The old item is not logged; a client takes it from its own list when it replays the
        // change.
        _changes.Add((op, index, item));
        MarkDirty();
        OnChange?.Invoke(op, index, old, item, true);
    }

    internal override void WriteFull(NetWriter writer) => writer.WriteList(_items, NetSerializer<T>.Write);

    internal override void WriteDelta(NetWriter writer)
    {
        writer.WriteInt32(_changes.Count);
        foreach (var (op, index, item) in _changes)
        {
            writer.WriteByte((byte)op);
            if (op == SyncListOperation.Clear) continue;
            writer.WriteInt32(index);
            // Clear is the operation byte alone, RemoveAt adds the index, and the others add index
            // and item; ReadDelta relies on this layout.
            if (op != SyncListOperation.RemoveAt) writer.Write(item);
        }
    }

    internal override void ClearDelta()
    {
        base.ClearDelta();
        _changes.Clear();
    }

    internal override void ReadFull(NetReader reader, bool hostClient)
    {
        // A null list counts as empty, and the read comes before the host check so that the reader
        // always moves past it.
        var items = reader.ReadList(NetSerializer<T>.Read) ?? new List<T>();
        if (hostClient) return;
        _items.Clear();
        _items.AddRange(items);
    }

    internal override void ReadDelta(NetReader reader, bool hostClient)
    {
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            var op = (SyncListOperation)reader.ReadByte();
            if (op == SyncListOperation.Clear)
            {
                if (!hostClient) _items.Clear();
                OnChange?.Invoke(op, -1, default!, default!, false);
                continue;
            }
            var index = reader.ReadInt32();
            var item = op == SyncListOperation.RemoveAt ? default! : reader.Read<T>();
            // On a host the old item stays default, since _items is not consulted there.
            var old = default(T)!;
            if (!hostClient)
            {
                // An added item goes to the end of the client's own list, whatever index was sent.
                if (op is SyncListOperation.Add) index = _items.Count;
                // Insert may also name the end, while Set and RemoveAt need an existing item: with
                // three items, Insert accepts 0 to 3 and the other two 0 to 2.
                if (index < 0 || index > _items.Count || (op is SyncListOperation.Set or SyncListOperation.RemoveAt && index == _items.Count))
                    throw new NetReadException($"List index {index} out of range.");
                switch (op)
                {
                    case SyncListOperation.Add: _items.Add(item); break;
                    case SyncListOperation.Insert: _items.Insert(index, item); break;
                    case SyncListOperation.Set: old = _items[index]; _items[index] = item; break;
                    case SyncListOperation.RemoveAt: old = _items[index]; _items.RemoveAt(index); break;
                    default: throw new NetReadException($"Unknown list operation {(byte)op}.");
                }
            }
            OnChange?.Invoke(op, index, old, item, false);
        }
    }

    internal override void RaiseInitialCallbacks()
    {
        // The list is already complete at the first call: with three items, the handler for index
        // 0 sees a Count of 3.
        for (var i = 0; i < _items.Count; i++) OnChange?.Invoke(SyncListOperation.Add, i, default!, _items[i], false);
    }

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
