/*
 * Presents a pad as sixteen buttons, two sticks and a D-pad vector worked out from four of those
 * buttons. A backend or a test calls the Set methods at any time, which only store pending values.
 * The input system later commits them through the base class, once per frame. Sticks are filtered
 * by the dead zone on the way in, while button values are stored as given.
 */
using System.Numerics;

namespace QEX.Engine.Input;

/// <summary>A dual-stick gamepad. Sticks pass through a radial dead zone, so a resting stick reads zero.</summary>
public sealed class Gamepad : InputDevice
{
    private readonly ButtonControl[] _buttons;

    public Gamepad(string name = "Gamepad") : base(name, "Gamepad")
    {
        // The order must match GamepadButton, because the indexer casts the enum value to an
        // index: LeftTrigger is 6, so the seventh entry has to be "leftTrigger".
        _buttons = new[]
        {
            Add(new ButtonControl(this, "buttonSouth", "a", "cross")),
            Add(new ButtonControl(this, "buttonEast", "b", "circle")),
            Add(new ButtonControl(this, "buttonWest", "x", "square")),
            Add(new ButtonControl(this, "buttonNorth", "y", "triangle")),
            Add(new ButtonControl(this, "leftShoulder")),
            Add(new ButtonControl(this, "rightShoulder")),
            Add(new ButtonControl(this, "leftTrigger")),
            Add(new ButtonControl(this, "rightTrigger")),
            Add(new ButtonControl(this, "start")),
            Add(new ButtonControl(this, "select")),
            Add(new ButtonControl(this, "leftStickPress")),
            Add(new ButtonControl(this, "rightStickPress")),
            Add(new ButtonControl(this, "dpad/up")),
            Add(new ButtonControl(this, "dpad/down")),
            Add(new ButtonControl(this, "dpad/left")),
            Add(new ButtonControl(this, "dpad/right")),
        };
        LeftStick = Add(new Vector2Control(this, "leftStick", Vector2ControlKind.Stick));
        RightStick = Add(new Vector2Control(this, "rightStick", Vector2ControlKind.Stick));
        // Opposite buttons cancel out: left and right both at 1 give X = 0. Commit walks controls
        // in the order they were added, so the four buttons commit before this vector.
        Dpad = Add(new Vector2Control(this, "dpad", Vector2ControlKind.Stick, () => new Vector2(
            this[GamepadButton.DpadRight].Value - this[GamepadButton.DpadLeft].Value,
            this[GamepadButton.DpadUp].Value - this[GamepadButton.DpadDown].Value)));
    }

    public static Gamepad? Current => InputSystem.Of(EngineWorld.Current).GetDevice<Gamepad>();

    public ButtonControl this[GamepadButton button] => _buttons[(int)button];
    public Vector2Control LeftStick { get; }
    public Vector2Control RightStick { get; }
    public Vector2Control Dpad { get; }

    /// <summary>Stick lengths below this read 0; the rest is rescaled to 0..1.</summary>
    public float StickDeadZoneMin { get; set; } = 0.125f;

    /// <summary>Stick lengths above this read 1.</summary>
    public float StickDeadZoneMax { get; set; } = 0.925f;

    public void SetButton(GamepadButton button, bool down) => this[button].SetPending(down ? 1f : 0f);

    /// <summary>Analog buttons (triggers), 0..1.</summary>
    public void SetButton(GamepadButton button, float value) => this[button].SetPending(value);

    /// <summary>
    /// The dead zone is applied when the stick is set, so a change to StickDeadZoneMin or
    /// StickDeadZoneMax takes effect from the next call and leaves a stored value alone.
    /// </summary>
    public void SetLeftStick(Vector2 raw) => LeftStick.SetPending(StickMath.ApplyDeadZone(raw, StickDeadZoneMin, StickDeadZoneMax));
    public void SetRightStick(Vector2 raw) => RightStick.SetPending(StickMath.ApplyDeadZone(raw, StickDeadZoneMin, StickDeadZoneMax));
}
