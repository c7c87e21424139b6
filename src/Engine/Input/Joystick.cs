/*
 * Takes raw stick and trigger readings, passes the stick through a radial dead zone, and stores
 * both as pending control values that are published at the next commit.
 */
using System.Numerics;

namespace QEX.Engine.Input;

/// <summary>A flight-stick style device: one stick and a trigger.</summary>
public sealed class Joystick : InputDevice
{
    public Joystick(string name = "Joystick") : base(name, "Joystick")
    {
        Stick = Add(new Vector2Control(this, "stick", Vector2ControlKind.Stick));
        Trigger = Add(new ButtonControl(this, "trigger"));
    }

    public static Joystick? Current => InputSystem.Of(EngineWorld.Current).GetDevice<Joystick>();

    public Vector2Control Stick { get; }
    public ButtonControl Trigger { get; }
    public float StickDeadZoneMin { get; set; } = 0.125f;
    public float StickDeadZoneMax { get; set; } = 0.925f;

    /// <summary>
    /// With the default limits a raw length of 0.525 becomes (0.525 - 0.125) / 0.8 = 0.5, in the
    /// same direction.
    /// </summary>
    public void SetStick(Vector2 raw) => Stick.SetPending(StickMath.ApplyDeadZone(raw, StickDeadZoneMin, StickDeadZoneMax));
    public void SetTrigger(bool down) => Trigger.SetPending(down ? 1f : 0f);
}
