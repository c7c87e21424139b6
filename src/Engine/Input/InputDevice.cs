namespace QEX.Engine.Input;

/// <summary>A keyboard, mouse, touch screen, gamepad or joystick, fed by a backend or by tests.</summary>
public abstract class InputDevice
{
    private readonly List<InputControl> _controls = new();
    private Dictionary<string, InputControl>? _byName;

    private protected InputDevice(string name, params string[] layouts)
    {
        Name = name;
        Layouts = layouts;
    }

    public string Name { get; }

    /// <summary>Layout names bindings can use for this device, most specific first ("Mouse", "Pointer").</summary>
    public IReadOnlyList<string> Layouts { get; }

    public IReadOnlyList<InputControl> Controls => _controls;

    /// <summary>The frame of the last input that counted as using this device (0 when never).</summary>
    public int LastUsedFrame { get; internal set; }

    public bool IsLayout(string layout)
    {
        foreach (var l in Layouts)
            if (string.Equals(l, layout, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A control by its path under the device ("leftButton", "primaryTouch/position").</summary>
    public InputControl? TryGetControl(string path)
    {
        if (_byName == null)
        {
            _byName = new Dictionary<string, InputControl>(StringComparer.OrdinalIgnoreCase);
            foreach (var c in _controls)
            {
                _byName.TryAdd(c.Name, c);
                foreach (var alias in c.Aliases) _byName.TryAdd(alias, c);
            }
        }
        return _byName.GetValueOrDefault(path);
    }

    private protected T Add<T>(T control) where T : InputControl
    {
        _controls.Add(control);
        return control;
    }

    /// <summary>Commits pending values; returns whether the device was used this frame.</summary>
    internal virtual bool Commit()
    {
        BeforeCommit();
        var used = false;
        foreach (var c in _controls) used |= c.Commit();
        AfterCommit();
        return used;
    }

    private protected virtual void BeforeCommit() { }

    private protected virtual void AfterCommit() { }

    public override string ToString() => Name;
}
