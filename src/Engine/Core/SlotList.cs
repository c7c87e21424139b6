using System.Collections;

namespace QEX.Engine;

/// <summary>
/// An ordered list whose items remember their own position, so finding and removing one costs nothing
/// whatever the length: a removal leaves a hole, and the holes are closed in one pass, in order, before
/// the list is next read. Destroying thousands of objects out of tens of thousands stays linear.
/// </summary>
internal sealed class SlotList<T>(Func<T, int> getSlot, Action<T, int> setSlot) : IReadOnlyList<T> where T : class
{
    private T?[] _items = new T?[4];
    private int _end;
    private int _holes;
    private int _version;

    public int Count
    {
        get
        {
            Compact();
            return _end;
        }
    }

    public T this[int index]
    {
        get
        {
            Compact();
            if ((uint)index >= (uint)_end) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[index]!;
        }
    }

    public bool Contains(T item)
    {
        var slot = getSlot(item);
        return slot >= 0 && slot < _end && ReferenceEquals(_items[slot], item);
    }

    public void Add(T item)
    {
        if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_end] = item;
        setSlot(item, _end++);
        _version++;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        var slot = getSlot(item);
        _items[slot] = null;
        setSlot(item, -1);
        if (slot == _end - 1) _end--;
        else _holes++;
        _version++;
        return true;
    }

    public int IndexOf(T item)
    {
        Compact();
        return Contains(item) ? getSlot(item) : -1;
    }

    public void Insert(int index, T item)
    {
        Compact();
        if ((uint)index > (uint)_end) throw new ArgumentOutOfRangeException(nameof(index));
        if (_end == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, index, _items, index + 1, _end - index);
        _end++;
        _items[index] = item;
        for (var i = index; i < _end; i++) setSlot(_items[i]!, i);
        _version++;
    }

    /// <summary>Copies the items in order into a buffer grown as needed; returns how many.</summary>
    public int CopyTo(ref T[] buffer)
    {
        Compact();
        if (buffer.Length < _end) buffer = new T[Math.Max(_end, buffer.Length * 2)];
        Array.Copy(_items, buffer, _end);
        return _end;
    }

    public T[] ToArray()
    {
        Compact();
        var array = new T[_end];
        Array.Copy(_items, array, _end);
        return array;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        if (_holes == 0) return;
        var kept = 0;
        for (var i = 0; i < _end; i++)
        {
            var item = _items[i];
            if (item == null) continue;
            _items[kept] = item;
            setSlot(item, kept++);
        }
        Array.Clear(_items, kept, _end - kept);
        _end = kept;
        _holes = 0;
        _version++;
    }

    /// <summary>Like a list's: changing the list during the walk ends it with an error.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T> _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(SlotList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
        }

        public readonly T Current => _list._items[_index]!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("The list was changed during the walk.");
            return ++_index < _list._end;
        }

        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
