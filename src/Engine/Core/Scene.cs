/*
 * Keeps a scene's root objects in a SlotList that stores each object's position in its own
 * RootSlot, so membership tests and removals need no search.
 */
namespace QEX.Engine;

/// <summary>A named set of root objects; loading another scene destroys the old one's objects.</summary>
public sealed class Scene
{
    private readonly SlotList<GameObject> _roots = new(o => o.RootSlot, (o, slot) => o.RootSlot = slot);

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject obj)
    {
        // Adding an object twice would overwrite its RootSlot and leave the first entry
        // unreachable for removal.
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int RootIndex(GameObject obj) => _roots.IndexOf(obj);

    public override string ToString() => Name;
}
