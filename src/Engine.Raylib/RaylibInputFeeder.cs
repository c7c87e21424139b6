using System.Numerics;
using System.Text;
using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>Reads keyboard, mouse and the first gamepad from raylib and hands their state to a sink.</summary>
public static class RaylibInputFeeder
{
    private static readonly (KeyboardKey Key, string Control)[] Keys = BuildKeys();

    private static readonly (MouseButton Button, string Control)[] MouseButtons =
    [
        (MouseButton.Left, "leftButton"), (MouseButton.Right, "rightButton"), (MouseButton.Middle, "middleButton"),
        (MouseButton.Forward, "forwardButton"), (MouseButton.Back, "backButton"),
    ];

    private static readonly (GamepadButton Button, string Control)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, "buttonSouth"), (GamepadButton.RightFaceRight, "buttonEast"),
        (GamepadButton.RightFaceLeft, "buttonWest"), (GamepadButton.RightFaceUp, "buttonNorth"),
        (GamepadButton.LeftTrigger1, "leftShoulder"), (GamepadButton.RightTrigger1, "rightShoulder"),
        (GamepadButton.MiddleRight, "start"), (GamepadButton.MiddleLeft, "select"),
        (GamepadButton.LeftThumb, "leftStickPress"), (GamepadButton.RightThumb, "rightStickPress"),
        (GamepadButton.LeftFaceUp, "dpad/up"), (GamepadButton.LeftFaceDown, "dpad/down"),
        (GamepadButton.LeftFaceLeft, "dpad/left"), (GamepadButton.LeftFaceRight, "dpad/right"),
    ];

    public static void Feed(IInputDeviceSink sink)
    {
        foreach (var (key, control) in Keys) sink.SetKey(control, Raylib_cs.Raylib.IsKeyDown(key));
        sink.SetKey("shift", Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift));
        sink.SetKey("ctrl", Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl));
        sink.SetKey("alt", Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt));

        var height = Raylib_cs.Raylib.GetScreenHeight();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        var delta = Raylib_cs.Raylib.GetMouseDelta();
        sink.SetMouse(new Vector2(mouse.X, height - mouse.Y), new Vector2(delta.X, -delta.Y), Raylib_cs.Raylib.GetMouseWheelMoveV());
        foreach (var (button, control) in MouseButtons) sink.SetMouseButton(control, Raylib_cs.Raylib.IsMouseButtonDown(button));

        FeedGamepad(sink);
        FeedText(sink);
    }

    private static void FeedGamepad(IInputDeviceSink sink)
    {
        var pad = Enumerable.Range(0, 4).FirstOrDefault(i => Raylib_cs.Raylib.IsGamepadAvailable(i), -1);
        sink.SetGamepadConnected(pad >= 0);
        if (pad < 0) return;
        foreach (var (button, control) in PadButtons) sink.SetGamepadButton(control, Raylib_cs.Raylib.IsGamepadButtonDown(pad, button));
        sink.SetGamepadAxis("leftStick", Stick(pad, GamepadAxis.LeftX, GamepadAxis.LeftY));
        sink.SetGamepadAxis("rightStick", Stick(pad, GamepadAxis.RightX, GamepadAxis.RightY));
        sink.SetGamepadAxis("leftTrigger", new Vector2(Trigger(pad, GamepadAxis.LeftTrigger), 0f));
        sink.SetGamepadAxis("rightTrigger", new Vector2(Trigger(pad, GamepadAxis.RightTrigger), 0f));
    }

    private static Vector2 Stick(int pad, GamepadAxis x, GamepadAxis y) =>
        new(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, x), -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, y));

    // raylib reports triggers from -1 (released) to 1 (fully pressed).
    private static float Trigger(int pad, GamepadAxis axis) => Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, axis) + 1f) * 0.5f, 0f, 1f);

    private static void FeedText(IInputDeviceSink sink)
    {
        StringBuilder? typed = null;
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (Rune.IsValid(c)) (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        if (typed != null) sink.AddText(typed.ToString());
    }

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, string)>();
        for (var c = 'A'; c <= 'Z'; c++) keys.Add(((KeyboardKey)c, char.ToLowerInvariant(c).ToString()));
        for (var d = 0; d <= 9; d++)
        {
            keys.Add(((KeyboardKey)('0' + d), d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            keys.Add((KeyboardKey.Kp0 + d, "numpad" + d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        for (var f = 1; f <= 12; f++) keys.Add((KeyboardKey.F1 + (f - 1), "f" + f.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        keys.AddRange(
        [
            (KeyboardKey.Space, "space"), (KeyboardKey.Enter, "enter"), (KeyboardKey.Escape, "escape"), (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Backspace, "backspace"), (KeyboardKey.Insert, "insert"), (KeyboardKey.Delete, "delete"),
            (KeyboardKey.Up, "upArrow"), (KeyboardKey.Down, "downArrow"), (KeyboardKey.Left, "leftArrow"), (KeyboardKey.Right, "rightArrow"),
            (KeyboardKey.PageUp, "pageUp"), (KeyboardKey.PageDown, "pageDown"), (KeyboardKey.Home, "home"), (KeyboardKey.End, "end"),
            (KeyboardKey.CapsLock, "capsLock"), (KeyboardKey.LeftShift, "leftShift"), (KeyboardKey.RightShift, "rightShift"),
            (KeyboardKey.LeftControl, "leftCtrl"), (KeyboardKey.RightControl, "rightCtrl"), (KeyboardKey.LeftAlt, "leftAlt"),
            (KeyboardKey.RightAlt, "rightAlt"), (KeyboardKey.LeftSuper, "leftMeta"), (KeyboardKey.RightSuper, "rightMeta"),
            (KeyboardKey.Apostrophe, "quote"), (KeyboardKey.Comma, "comma"), (KeyboardKey.Minus, "minus"), (KeyboardKey.Period, "period"),
            (KeyboardKey.Slash, "slash"), (KeyboardKey.Semicolon, "semicolon"), (KeyboardKey.Equal, "equals"),
            (KeyboardKey.LeftBracket, "leftBracket"), (KeyboardKey.Backslash, "backslash"), (KeyboardKey.RightBracket, "rightBracket"),
            (KeyboardKey.Grave, "backquote"), (KeyboardKey.KpEnter, "numpadEnter"),
        ]);
        return keys.ToArray();
    }
}
