namespace QEX.Engine.Input;

/// <summary>An action table: maps of actions and the control schemes their bindings are grouped by.</summary>
public sealed class InputActionAsset
{
    private readonly List<InputActionMap> _maps = new();
    private readonly List<InputControlScheme> _schemes = new();

    public InputActionAsset(string name = "Actions") => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => _schemes;

    /// <summary>Only bindings of this group (and ungrouped ones) are used; null uses all.</summary>
    public string? BindingMask { get; set; }

    /// <summary>Only these devices feed the actions; null lets every device of the world do so.</summary>
    public IReadOnlyList<InputDevice>? Devices { get; set; }

    public InputActionMap AddActionMap(string name)
    {
        if (FindActionMap(name) != null) throw new ArgumentException($"Action map '{name}' already exists.", nameof(name));
        var map = new InputActionMap(name) { Asset = this };
        _maps.Add(map);
        return map;
    }

    public InputControlScheme AddControlScheme(string name, string? bindingGroup = null)
    {
        if (FindControlScheme(name) != null) throw new ArgumentException($"Control scheme '{name}' already exists.", nameof(name));
        var scheme = new InputControlScheme(name, bindingGroup);
        _schemes.Add(scheme);
        return scheme;
    }

    public InputActionMap? FindActionMap(string name) => _maps.Find(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    public InputControlScheme? FindControlScheme(string name) => _schemes.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>"Map/Action", or an action name searched in every map.</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0) return FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        foreach (var map in _maps)
            if (map.FindAction(nameOrPath) is { } action) return action;
        return null;
    }

    public void Enable(EngineWorld? world = null)
    {
        foreach (var map in _maps) map.Enable(world);
    }

    public void Disable()
    {
        foreach (var map in _maps) map.Disable();
    }
}
