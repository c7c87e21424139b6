namespace QEX.Engine.Input;

/// <summary>What a mouse and a touch screen have in common, for "&lt;Pointer&gt;" bindings.</summary>
public abstract class Pointer : InputDevice
{
    private protected Pointer(string name, params string[] layouts) : base(name, layouts) { }

    /// <summary>Screen pixels, origin at the top left.</summary>
    public abstract Vector2Control Position { get; }
    public abstract Vector2Control Delta { get; }
    public abstract ButtonControl Press { get; }
}
