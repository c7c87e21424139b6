/*
 * Keeps a server-written dictionary and repeats its edits on the observers. A write passes
 * BeginWrite, changes _items and, once the object is spawned on the server, is logged in _changes
 * and marks the behaviour dirty. WriteDelta sends that log in order, ReadDelta replays it and
 * ClearDelta empties it, while WriteFull and ReadFull carry the whole content. With hostClient
 * set, reads still consume their bytes and ReadDelta still raises OnChange, but _items stays
 * untouched.
 */
using System.Collections;

namespace QEX.Net;

/// <summary>
/// A synchronised dictionary. <see cref="OnChange"/> gets (operation, key, value, asServer); a client that
/// joins late receives every entry with the spawn.
/// </summary>
public sealed class SyncDictionary<TKey, TValue> : SyncBase, IReadOnlyDictionary<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _items = new();
    private readonly List<(SyncDictionaryOperation Op, TKey Key, TValue Value)> _changes = new();

    public event Action<SyncDictionaryOperation, TKey, TValue, bool>? OnChange;

    public int Count => _items.Count;
    public IEnumerable<TKey> Keys => _items.Keys;
    public IEnumerable<TValue> Values => _items.Values;
    public bool ContainsKey(TKey key) => _items.ContainsKey(key);
    public bool TryGetValue(TKey key, out TValue value) => _items.TryGetValue(key, out value!);

    public TValue this[TKey key]
    {
        get => _items[key];
        set
        {
            // No equality test follows, so on a spawned server setting an equal value again is
            // still logged, sent and reported.
            if (!BeginWrite(out var asServer)) return;
            _items[key] = value;
            Changed(asServer, SyncDictionaryOperation.Set, key, value);
        }
    }

    public bool Remove(TKey key)
    {
        // The lookup comes first, so a missing key returns false without the warning BeginWrite
        // may log, and the old value is kept for the callback.
        if (!_items.TryGetValue(key, out var old) || !BeginWrite(out var asServer)) return false;
        _items.Remove(key);
        Changed(asServer, SyncDictionaryOperation.Remove, key, old);
        return true;
    }

    public void Clear()
    {
        if (!BeginWrite(out var asServer)) return;
        _items.Clear();
        Changed(asServer, SyncDictionaryOperation.Clear, default!, default!);
    }

    private void Changed(bool asServer, SyncDictionaryOperation op, TKey key, TValue value)
    {
        // Before the spawn nothing is logged; entries set by then travel through WriteFull.
        if (!asServer) return;
        // Logged before OnChange runs, so a write made inside a handler lands after this one in
        // the log, just as it does in _items.
        _changes.Add((op, key, value));
        MarkDirty();
        OnChange?.Invoke(op, key, value, true);
    }

    internal override void WriteFull(NetWriter writer)
    {
        writer.WriteInt32(_items.Count);
        foreach (var (key, value) in _items)
        {
            writer.Write(key);
            writer.Write(value);
        }
    }

    internal override void WriteDelta(NetWriter writer)
    {
        writer.WriteInt32(_changes.Count);
        foreach (var (op, key, value) in _changes)
        {
            writer.WriteByte((byte)op);
            // Clear is its operation byte alone, Remove adds the key and Set adds key and value;
            // ReadDelta has to consume exactly the same.
            if (op == SyncDictionaryOperation.Clear) continue;
            writer.Write(key);
            if (op == SyncDictionaryOperation.Set) writer.Write(value);
        }
    }

    internal override void ClearDelta()
    {
        base.ClearDelta();
        _changes.Clear();
    }

    internal override void ReadFull(NetReader reader, bool hostClient)
    {
        var count = reader.ReadCount();
        // Entries are read in full before the host check, so the reader ends up past them either
        // way, and a failed read leaves _items as it was.
        var entries = new List<KeyValuePair<TKey, TValue>>(count);
        for (var i = 0; i < count; i++) entries.Add(new(reader.Read<TKey>(), reader.Read<TValue>()));
        if (hostClient) return;
        _items.Clear();
        foreach (var (key, value) in entries) _items[key] = value;
    }

    internal override void ReadDelta(NetReader reader, bool hostClient)
    {
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            var op = (SyncDictionaryOperation)reader.ReadByte();
            switch (op)
            {
                case SyncDictionaryOperation.Clear:
                    if (!hostClient) _items.Clear();
                    OnChange?.Invoke(op, default!, default!, false);
                    break;
                case SyncDictionaryOperation.Set:
                    var key = reader.Read<TKey>();
                    var value = reader.Read<TValue>();
                    if (!hostClient) _items[key] = value;
                    OnChange?.Invoke(op, key, value, false);
                    break;
                case SyncDictionaryOperation.Remove:
                    var removed = reader.Read<TKey>();
                    // Stays default when the key is absent or on a host, where nothing is removed
                    // here; the callback runs all the same.
                    var old = default(TValue)!;
                    if (!hostClient && _items.Remove(removed, out var was)) old = was;
                    OnChange?.Invoke(op, removed, old, false);
                    break;
                default:
                    // The payload length of an unknown operation can't be known, so reading stops;
                    // changes before it stay applied.
                    throw new NetReadException($"Unknown dictionary operation {(byte)op}.");
            }
        }
    }

    internal override void RaiseInitialCallbacks()
    {
        foreach (var (key, value) in _items) OnChange?.Invoke(SyncDictionaryOperation.Set, key, value, false);
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
