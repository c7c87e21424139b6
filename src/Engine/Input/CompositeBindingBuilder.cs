namespace QEX.Engine.Input;

/// <summary>Adds the parts of a composite binding.</summary>
public sealed class CompositeBindingBuilder
{
    private readonly InputBinding _composite;

    internal CompositeBindingBuilder(InputAction action, InputBinding composite)
    {
        Action = action;
        _composite = composite;
    }

    public InputAction Action { get; }

    /// <summary>Binds a part ("up", "down", "left", "right"); a part may be bound several times.</summary>
    public CompositeBindingBuilder With(string part, string path, string? groups = null)
    {
        _composite.AddPart(part, path, groups);
        return this;
    }
}
