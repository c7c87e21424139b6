/*
 * Buffers a button's input and publishes it once per Commit. SetPending may run several times in
 * between, and the last value wins. Commit moves Value into _previous before replacing it, and the
 * pressed and released properties compare the two against PressPoint: 0.3 then 0.7 is a press.
 */
namespace QEX.Engine.Input;

/// <summary>A key or button; analog ones (triggers) report 0..1 and count as pressed from 0.5.</summary>
public sealed class ButtonControl : InputControl
{
    public const float PressPoint = 0.5f;

    private float _pending;
    private float _previous;
    private readonly Func<float>? _derived;

    internal ButtonControl(InputDevice device, string name, params string[] aliases) : base(device, name, aliases) { }

    /// <summary>A button whose value follows other controls (shift = either shift key).</summary>
    internal ButtonControl(InputDevice device, string name, Func<float> derived, params string[] aliases) : base(device, name, aliases) => _derived = derived;

    public float Value { get; private set; }
    public override float Magnitude => Value;
    public override Type ValueType => typeof(float);
    public bool IsPressed => Value >= PressPoint;
    public bool WasPressedThisFrame => Value >= PressPoint && _previous < PressPoint;
    public bool WasReleasedThisFrame => Value < PressPoint && _previous >= PressPoint;

    public override object ReadValueAsObject() => Value;

    /// <summary>
    /// Math.Clamp lets NaN through, so it is turned into 0 first.
    /// </summary>
    internal void SetPending(float value) => _pending = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    internal override bool Commit()
    {
        _previous = Value;
        Value = _derived?.Invoke() ?? _pending;
        // Derived buttons report false even on a press, though WasPressedThisFrame still shows it.
        return _derived == null && WasPressedThisFrame;
    }
}
