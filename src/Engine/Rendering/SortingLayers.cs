namespace QEX.Engine.Rendering;

/// <summary>The named sorting layers, drawn in the order they were added; "Default" always exists.</summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly List<string> Names = [Default];
    private static readonly object Gate = new();

    public static IReadOnlyList<string> All
    {
        get { lock (Gate) return Names.ToArray(); }
    }

    /// <summary>Adds a layer drawn above every existing one; adding a known name changes nothing.</summary>
    public static void Add(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A sorting layer needs a name.", nameof(name));
        lock (Gate)
            if (!Names.Contains(name)) Names.Add(name);
    }

    /// <summary>Draw position of a layer; an unknown name draws as "Default".</summary>
    public static int IndexOf(string? name)
    {
        lock (Gate)
        {
            var i = name == null ? -1 : Names.IndexOf(name);
            return i < 0 ? 0 : i;
        }
    }
}
