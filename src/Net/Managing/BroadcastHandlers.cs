/*
 * Routes an incoming broadcast, by the type id at its head, to the delegates registered for that
 * type. Add ties the id to a typed read, and Dispatch uses it to build one message object that the
 * receivers share, in the order they registered.
 */
namespace QEX.Net;

/// <summary>Receivers of broadcasts by type id; each message is read once and handed to every receiver.</summary>
internal sealed class BroadcastHandlers<TSender>
{
    private readonly Dictionary<uint, Entry> _entries = new();

    public void Add<T>(Delegate key, Action<TSender, T> invoke, bool requireAuthentication)
    {
        if (!_entries.TryGetValue(BroadcastId<T>.Value, out var entry))
        {
            entry = new Entry(r => r.Read<T>());
            _entries[BroadcastId<T>.Value] = entry;
        }
        entry.Receivers.Add((key, (s, o) => invoke(s, (T)o!), requireAuthentication));
    }

    public void Remove<T>(Delegate key)
    {
        // Delegates are equal by target and method, so a second delegate made from the same method
        // removes the first one's registration.
        if (_entries.TryGetValue(BroadcastId<T>.Value, out var entry)) entry.Receivers.RemoveAll(x => Equals(x.Key, key));
    }

    /// <summary>Reads one broadcast and runs its receivers; false when none would take it.</summary>
    public bool Dispatch(NetReader reader, TSender sender, bool authenticated)
    {
        var id = reader.ReadUInt32();
        if (!_entries.TryGetValue(id, out var entry)) return false;
        // The array is a snapshot, so a receiver may add or remove receivers while the message is
        // handed round.
        var receivers = entry.Receivers.Where(x => authenticated || !x.RequireAuthentication).ToArray();
        if (receivers.Length == 0) return false;
        var message = entry.Read(reader);
        foreach (var r in receivers) r.Invoke(sender, message);
        return true;
    }

    private sealed class Entry(Func<NetReader, object?> read)
    {
        public Func<NetReader, object?> Read { get; } = read;
        public List<(Delegate Key, Action<TSender, object?> Invoke, bool RequireAuthentication)> Receivers { get; } = new();
    }
}
