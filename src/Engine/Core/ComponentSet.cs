using System.Collections;

namespace QEX.Engine;

/// <summary>
/// Every component of one kind in a world, in creation order, kept as components are added and torn down:
/// what each frame walks (renderers, cameras, sounds) is never searched for among all components. Destroyed
/// components stay until their teardown, inactive and disabled ones throughout; readers pick what they need.
/// </summary>
internal sealed class ComponentSet<T> : IReadOnlyList<T> where T : Component
{
    private readonly SlotList<T> _items = new(c => c.SetSlot, (c, slot) => c.SetSlot = slot);

    public static ComponentSet<T> Of(EngineWorld world) => world.GetOrAddService(_ => new ComponentSet<T>());

    /// <summary>Bumped whenever a component joins or leaves.</summary>
    public int Version { get; private set; }

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T component)
    {
        _items.Add(component);
        Version++;
    }

    public void Remove(T component)
    {
        if (_items.Remove(component)) Version++;
    }

    public SlotList<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
