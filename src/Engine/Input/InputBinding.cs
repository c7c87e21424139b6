namespace QEX.Engine.Input;

/// <summary>
/// A control path bound to an action, or a composite (a "Dpad"/"2DVector" made of up, down, left and
/// right parts). Groups name the control schemes it belongs to, ';'-separated; none means every scheme.
/// </summary>
public sealed class InputBinding
{
    private readonly List<InputBinding> _parts = new();

    private InputBinding(string? path, string? groups, string? name, string? compositeType)
    {
        Path = path;
        Groups = groups ?? "";
        Name = name;
        CompositeType = compositeType;
        GroupList = Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (path != null)
        {
            if (!InputBindingPath.TryParse(path, out var parsed)) throw new ArgumentException($"'{path}' is not a control path like \"<Keyboard>/w\".", nameof(path));
            ParsedPath = parsed;
        }
    }

    public string? Path { get; }
    public string Groups { get; }

    /// <summary>The part name within a composite ("up"), or the composite's own name.</summary>
    public string? Name { get; }

    public string? CompositeType { get; }
    public bool IsComposite => CompositeType != null;
    public IReadOnlyList<InputBinding> Parts => _parts;
    internal InputBindingPath ParsedPath { get; }
    internal string[] GroupList { get; }

    internal static InputBinding Control(string path, string? groups) => new(path, groups, null, null);

    internal static InputBinding Composite(string compositeType, string? name)
    {
        if (!string.Equals(compositeType, "Dpad", StringComparison.OrdinalIgnoreCase) && !string.Equals(compositeType, "2DVector", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Unknown composite '{compositeType}'; use \"Dpad\" or \"2DVector\".", nameof(compositeType));
        return new InputBinding(null, null, name, compositeType);
    }

    internal void AddPart(string part, string path, string? groups)
    {
        if (!IsValidPart(part)) throw new ArgumentException($"A {CompositeType} composite has no part '{part}'; use up, down, left or right.", nameof(part));
        _parts.Add(new InputBinding(path, groups, part.ToLowerInvariant(), null));
    }

    private static bool IsValidPart(string part) => part.ToLowerInvariant() is "up" or "down" or "left" or "right";

    /// <summary>Whether the binding takes part under the mask (null: every binding).</summary>
    internal bool InGroup(string? mask)
    {
        if (mask == null || GroupList.Length == 0) return true;
        foreach (var g in GroupList)
            if (string.Equals(g, mask, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => IsComposite ? $"{CompositeType} {Name}" : $"{Path} [{Groups}]";
}
