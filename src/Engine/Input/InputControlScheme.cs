namespace QEX.Engine.Input;

/// <summary>A named set of devices ("Keyboard&amp;Mouse", "Gamepad", "Touch") whose bindings are used together.</summary>
public sealed class InputControlScheme
{
    private readonly List<(string layout, bool optional)> _requirements = new();

    internal InputControlScheme(string name, string? bindingGroup)
    {
        Name = name;
        BindingGroup = bindingGroup ?? name;
    }

    public string Name { get; }

    /// <summary>The group bindings name to belong to this scheme.</summary>
    public string BindingGroup { get; }

    public IReadOnlyList<(string layout, bool optional)> DeviceRequirements => _requirements;

    /// <summary>"&lt;Keyboard&gt;" or "Keyboard".</summary>
    public InputControlScheme WithRequiredDevice(string layout)
    {
        _requirements.Add((Strip(layout), false));
        return this;
    }

    public InputControlScheme WithOptionalDevice(string layout)
    {
        _requirements.Add((Strip(layout), true));
        return this;
    }

    public bool SupportsDevice(InputDevice device) => _requirements.Exists(r => device.IsLayout(r.layout));

    /// <summary>One device per requirement, preferring <paramref name="preferred"/>; null when a required one is missing.</summary>
    public List<InputDevice>? PickDevices(IReadOnlyList<InputDevice> available, InputDevice? preferred = null)
    {
        var picked = new List<InputDevice>();
        foreach (var (layout, optional) in _requirements)
        {
            InputDevice? found = null;
            if (preferred != null && preferred.IsLayout(layout) && !picked.Contains(preferred) && available.Contains(preferred)) found = preferred;
            else
                foreach (var d in available)
                    if (d.IsLayout(layout) && !picked.Contains(d)) { found = d; break; }
            if (found != null) picked.Add(found);
            else if (!optional) return null;
        }
        return picked;
    }

    private static string Strip(string layout) => layout.Trim().TrimStart('<').TrimEnd('>');

    public override string ToString() => Name;
}
