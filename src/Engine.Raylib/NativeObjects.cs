using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace QEX.Engine.Raylib;

/// <summary>
/// Native objects (GPU textures and programs, device sounds) made for engine objects, each freed once no
/// engine object that used it is alive any more. Every user holds a lease whose finalizer queues the
/// release; <see cref="FreeReleased"/> frees on the thread that owns the native side. An object is
/// either the user's own (a run-time picture) or shared under a key by every user with that key (a file
/// by location). A null value records that making it failed, so the failure is reported once per use.
/// </summary>
internal sealed class NativeObjects<TValue> : IDisposable where TValue : class
{
    private readonly Action<TValue> _free;
    private readonly Func<TValue, long> _bytes;
    private readonly Dictionary<object, Entry> _entries = new();
    private readonly ConditionalWeakTable<object, Lease> _leases = new();
    private readonly ConcurrentQueue<object> _released = new();
    private long _nextOwnKey;

    /// <param name="free">Frees one native object.</param>
    /// <param name="bytes">Its native size, told to the collector so that it runs before native memory fills.</param>
    public NativeObjects(Action<TValue> free, Func<TValue, long> bytes)
    {
        _free = free;
        _bytes = bytes;
    }

    /// <summary>Native objects held, failures not counted.</summary>
    public int Count => _entries.Values.Count(e => e.Value != null);

    /// <summary>
    /// Whether the user, or any user with the shared key, has an object here; the user then holds it too.
    /// The value is null when making it failed.
    /// </summary>
    public bool TryGet(object user, object? sharedKey, out TValue? value)
    {
        if (_leases.TryGetValue(user, out var lease) && _entries.TryGetValue(lease.Key, out var own))
        {
            value = own.Value;
            return true;
        }
        if (sharedKey != null && _entries.TryGetValue(sharedKey, out var shared))
        {
            _leases.AddOrUpdate(user, new Lease(sharedKey, _released));
            shared.Users++;
            value = shared.Value;
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>Keeps what was made for the user: its own, or shared under the key.</summary>
    public void Add(object user, object? sharedKey, TValue? value)
    {
        var key = sharedKey ?? ++_nextOwnKey;
        var bytes = value == null ? 0 : _bytes(value);
        _entries[key] = new Entry(value, bytes);
        _leases.AddOrUpdate(user, new Lease(key, _released));
        if (bytes > 0) GC.AddMemoryPressure(bytes);
    }

    /// <summary>Frees every object whose last user has been collected.</summary>
    public void FreeReleased()
    {
        while (_released.TryDequeue(out var key))
        {
            if (!_entries.TryGetValue(key, out var entry) || --entry.Users > 0) continue;
            _entries.Remove(key);
            Free(entry);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Free(entry);
        _entries.Clear();
        _leases.Clear();
    }

    private void Free(Entry entry)
    {
        if (entry.Value == null) return;
        _free(entry.Value);
        if (entry.Bytes > 0) GC.RemoveMemoryPressure(entry.Bytes);
    }

    private sealed class Entry(TValue? value, long bytes)
    {
        public TValue? Value { get; } = value;
        public long Bytes { get; } = bytes;
        public int Users { get; set; } = 1;
    }

    /// <summary>One user's hold on an object; when the user is collected, so is this, and the release is queued.</summary>
    private sealed class Lease(object key, ConcurrentQueue<object> released)
    {
        public object Key { get; } = key;

        ~Lease() => released.Enqueue(Key);
    }
}
