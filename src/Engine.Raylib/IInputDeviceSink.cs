using System.Numerics;

namespace QEX.Engine.Raylib;

/// <summary>
/// Receives the device state once a frame. Controls are named as in binding paths ("w", "upArrow",
/// "leftShift", "shift" for "&lt;Keyboard&gt;/..."; "leftButton" for "&lt;Mouse&gt;/..."; "buttonSouth",
/// "leftStick" for "&lt;Gamepad&gt;/..."). Positions are screen pixels from the bottom left, y up.
/// </summary>
public interface IInputDeviceSink
{
    void SetKey(string control, bool pressed);

    void SetMouse(Vector2 position, Vector2 delta, Vector2 scroll);

    void SetMouseButton(string control, bool pressed);

    void SetGamepadConnected(bool connected);

    void SetGamepadButton(string control, bool pressed);

    /// <summary>Sticks as x, y in -1..1 (y up); triggers as (0..1, 0).</summary>
    void SetGamepadAxis(string control, Vector2 value);

    /// <summary>Characters typed this frame, for text fields.</summary>
    void AddText(string text);
}
