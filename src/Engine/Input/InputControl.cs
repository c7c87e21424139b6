namespace QEX.Engine.Input;

/// <summary>
/// One readable part of a device (a key, a button, a stick). Backends write the pending value at any
/// time; the input system commits it once per frame, so every reader of a frame sees the same value.
/// </summary>
public abstract class InputControl
{
    private protected InputControl(InputDevice device, string name, params string[] aliases)
    {
        Device = device;
        Name = name;
        Aliases = aliases;
    }

    public InputDevice Device { get; }
    public string Name { get; }
    internal string[] Aliases { get; }
    public string Path => "/" + Device.Name + "/" + Name;

    /// <summary>How far the control is actuated: a button's value, a stick's length.</summary>
    public abstract float Magnitude { get; }

    public abstract object ReadValueAsObject();
    public abstract Type ValueType { get; }

    /// <summary>Moves the pending value in; returns whether this counts as the device being used.</summary>
    internal abstract bool Commit();

    public override string ToString() => Path;
}
