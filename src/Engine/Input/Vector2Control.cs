using System.Numerics;

namespace QEX.Engine.Input;

/// <summary>A 2D value: a stick, a position or a movement since the last frame.</summary>
public sealed class Vector2Control : InputControl
{
    private readonly Vector2ControlKind _kind;
    private Vector2 _pending;
    private readonly Func<Vector2>? _derived;

    internal Vector2Control(InputDevice device, string name, Vector2ControlKind kind, params string[] aliases) : base(device, name, aliases) => _kind = kind;

    /// <summary>A control whose value follows other state of its device.</summary>
    internal Vector2Control(InputDevice device, string name, Vector2ControlKind kind, Func<Vector2> derived, params string[] aliases)
        : base(device, name, aliases)
    {
        _kind = kind;
        _derived = derived;
    }

    public Vector2 Value { get; private set; }
    public Vector2 PreviousValue { get; private set; }
    public override float Magnitude => _kind == Vector2ControlKind.Position ? (Value == Vector2.Zero ? 0f : 1f) : Value.Length();
    public override Type ValueType => typeof(Vector2);
    public override object ReadValueAsObject() => Value;

    internal void SetPending(Vector2 value) => _pending = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;

    /// <summary>Movements add up between two frames.</summary>
    internal void AddPending(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y)) _pending += delta;
    }

    internal override bool Commit()
    {
        PreviousValue = Value;
        Value = _derived?.Invoke() ?? _pending;
        if (_kind == Vector2ControlKind.Delta) _pending = Vector2.Zero;
        return _kind switch
        {
            Vector2ControlKind.Delta => Value != Vector2.Zero,
            Vector2ControlKind.Stick => _derived == null && Value.Length() >= 0.5f && PreviousValue.Length() < 0.5f,
            _ => false,
        };
    }
}

internal enum Vector2ControlKind
{
    /// <summary>Held value; moving it far enough counts as use.</summary>
    Stick,
    /// <summary>Screen position; always actuated once known.</summary>
    Position,
    /// <summary>Movement that resets every frame.</summary>
    Delta,
}
