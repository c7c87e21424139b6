/*
 * Maps location strings to prefabs for the whole process, with one lock around each dictionary
 * access. Instantiate looks up through Find, so the lock is already released when the prefab
 * builds its object.
 */
namespace QEX.Engine;

/// <summary>Templates by location, for code that instantiates by a location string.</summary>
public static class TemplateStore
{
    private static readonly Dictionary<string, Prefab> Templates = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register(string location, Prefab prefab)
    {
        // Registering a location again replaces its prefab; locations differ by case.
        lock (Gate) Templates[location] = prefab;
    }

    public static Prefab? Find(string location)
    {
        lock (Gate) return Templates.TryGetValue(location, out var p) ? p : null;
    }

    public static bool Contains(string location)
    {
        lock (Gate) return Templates.ContainsKey(location);
    }

    public static GameObject Instantiate(string location, Transform? parent = null) =>
        (Find(location) ?? throw new KeyNotFoundException($"No template at '{location}'.")).Instantiate(parent);
}
