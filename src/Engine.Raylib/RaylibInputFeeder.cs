/*
 * Feed copies the window's device state into a world in a fixed order: cursor mode, keys, mouse,
 * gamepad, then typed text. Most state is polled, while typed characters and window-system button
 * events are queues emptied on each call. Static tables pair raylib's codes with the engine's, and
 * the mouse button table shares its index with the click latches and edge lists. The cursor state
 * last applied is remembered, so the window is touched only on a change.
 */
using System.Numerics;
using System.Text;
using QEX.Engine.Input;
using Raylib_cs;
using GamepadButton = QEX.Engine.Input.GamepadButton;
using MouseButton = QEX.Engine.Input.MouseButton;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace QEX.Engine.Raylib;

/// <summary>
/// Feeds raylib's keyboard (with the characters typed), mouse and first gamepad into a world's input devices
/// once a frame (adding the devices on first use), gives the world the system clipboard, and applies the
/// world's cursor lock and visibility to the window.
/// Mouse positions are screen pixels from the bottom left, y up. A click whose press and release fall
/// between two frames still reads as down for one frame (<see cref="InstantClickLatch"/>), from the window
/// system's own button events where they can be read.
/// </summary>
internal sealed class RaylibInputFeeder : IDisposable
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys = BuildKeys();

    /// <summary>
    /// The position in this table is also the index into the window-system numbers, the latches and
    /// the edge lists, so a button added or moved here must be added or moved in all of them.
    /// </summary>
    private static readonly (RlMouseButton Raylib, MouseButton Button)[] MouseButtons =
    [
        (RlMouseButton.Left, MouseButton.Left), (RlMouseButton.Right, MouseButton.Right), (RlMouseButton.Middle, MouseButton.Middle),
        (RlMouseButton.Forward, MouseButton.Forward), (RlMouseButton.Back, MouseButton.Back),
    ];

    private static readonly (RlGamepadButton Raylib, GamepadButton Button)[] PadButtons =
    [
        (RlGamepadButton.RightFaceDown, GamepadButton.South), (RlGamepadButton.RightFaceRight, GamepadButton.East),
        (RlGamepadButton.RightFaceLeft, GamepadButton.West), (RlGamepadButton.RightFaceUp, GamepadButton.North),
        (RlGamepadButton.LeftTrigger1, GamepadButton.LeftShoulder), (RlGamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (RlGamepadButton.MiddleRight, GamepadButton.Start), (RlGamepadButton.MiddleLeft, GamepadButton.Select),
        (RlGamepadButton.LeftThumb, GamepadButton.LeftStick), (RlGamepadButton.RightThumb, GamepadButton.RightStick),
        (RlGamepadButton.LeftFaceUp, GamepadButton.DpadUp), (RlGamepadButton.LeftFaceDown, GamepadButton.DpadDown),
        (RlGamepadButton.LeftFaceLeft, GamepadButton.DpadLeft), (RlGamepadButton.LeftFaceRight, GamepadButton.DpadRight),
    ];

    // X numbering of the buttons above, in the same order.
    private static readonly int[] WindowSystemButtons = [1, 3, 2, 9, 8];

    /// <summary>
    /// One latch per mouse button, kept between frames because a latch carries state from one
    /// update to the next.
    /// </summary>
    private readonly InstantClickLatch[] _clickLatches = MouseButtons.Select(_ => new InstantClickLatch()).ToArray();
    /// <summary>
    /// Presses (true) and releases (false) per button in the order they arrived; the lists are
    /// reused and emptied on each feed.
    /// </summary>
    private readonly List<bool>[] _rawEdges = MouseButtons.Select(_ => new List<bool>()).ToArray();
    private readonly RaylibClipboard _clipboard = new();
    private X11ButtonEvents? _windowSystemButtons;
    /// <summary>
    /// Set before the first attempt, so a system where the events cannot be opened is asked once
    /// and not on every frame.
    /// </summary>
    private bool _windowSystemButtonsTried;
    /// <summary>
    /// Null means nothing has been applied yet, which makes the first feed set the cursor whatever
    /// the world asks for.
    /// </summary>
    private CursorLockMode? _appliedLock;
    private bool? _appliedVisible;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public event Action<string>? TextTyped;

    public void Feed(EngineWorld world)
    {
        var input = InputSystem.Of(world);
        input.Clipboard = _clipboard;
        ApplyCursor(input);

        var keyboard = input.GetDevice<Keyboard>() ?? input.AddDevice(new Keyboard());
        foreach (var (raylib, key) in Keys) keyboard.SetKey(key, Raylib_cs.Raylib.IsKeyDown(raylib));

        var mouse = input.GetDevice<Mouse>() ?? input.AddDevice(new Mouse());
        // A locked cursor has no useful position, so only its movement is passed on, with y
        // negated because raylib counts it downwards.
        if (input.CursorLockState == CursorLockMode.Locked)
        {
            var delta = Raylib_cs.Raylib.GetMouseDelta();
            mouse.AddDelta(new Vector2(delta.X, -delta.Y));
        }
        else
        {
            var position = Raylib_cs.Raylib.GetMousePosition();
            // Flips y to count from the bottom: in a window 720 high, raylib's y of 100 becomes
            // 620.
            mouse.MoveTo(new Vector2(position.X, Raylib_cs.Raylib.GetScreenHeight() - position.Y));
        }
        mouse.AddScroll(Raylib_cs.Raylib.GetMouseWheelMoveV());
        FeedMouseButtons(mouse);

        FeedGamepad(input);
        FeedText(keyboard);
    }

    /// <summary>
    /// The tried flag stays set, so a feed after this does not open the button events again and
    /// works from polled state alone.
    /// </summary>
    public void Dispose()
    {
        _windowSystemButtons?.Dispose();
        _windowSystemButtons = null;
    }

    private void FeedMouseButtons(Mouse mouse)
    {
        if (!_windowSystemButtonsTried)
        {
            _windowSystemButtonsTried = true;
            _windowSystemButtons = X11ButtonEvents.TryOpen();
        }
        // Old edges must go first, or a click would be replayed on the next frame. With the cursor
        // off the window the events are still drained below, so they do not pile up and appear as
        // clicks once it returns.
        foreach (var edges in _rawEdges) edges.Clear();
        // Events while the cursor is outside the window belong to other windows.
        if (_windowSystemButtons != null && Raylib_cs.Raylib.IsCursorOnScreen())
            foreach (var (button, pressed) in _windowSystemButtons.Drain())
            {
                // Number 3 is found at index 1, the right button. A number not in the table gives
                // -1 and is dropped.
                var index = Array.IndexOf(WindowSystemButtons, button);
                if (index >= 0) _rawEdges[index].Add(pressed);
            }
        else _windowSystemButtons?.Drain();
        for (var i = 0; i < MouseButtons.Length; i++)
        {
            var (raylib, button) = MouseButtons[i];
            // The latch gets both the state polled now and the edges since the last feed, as
            // polling alone misses a press that was released in between.
            mouse.SetButton(button, _clickLatches[i].Update(Raylib_cs.Raylib.IsMouseButtonDown(raylib), _rawEdges[i]));
        }
    }

    private void ApplyCursor(InputSystem input)
    {
        if (_appliedLock != input.CursorLockState)
        {
            if (input.CursorLockState == CursorLockMode.Locked) Raylib_cs.Raylib.DisableCursor();
            else Raylib_cs.Raylib.EnableCursor();
            _appliedLock = input.CursorLockState;
            // Locking and unlocking also hide and show the cursor in raylib, so the visibility
            // applied earlier no longer counts and is set again.
            _appliedVisible = null;
        }
        // Visibility waits while the cursor is locked. The remembered value stays null until then,
        // so the world's wish is applied on the feed that unlocks it.
        if (_appliedVisible != input.CursorVisible && input.CursorLockState != CursorLockMode.Locked)
        {
            if (input.CursorVisible) Raylib_cs.Raylib.ShowCursor();
            else Raylib_cs.Raylib.HideCursor();
            _appliedVisible = input.CursorVisible;
        }
    }

    private static void FeedGamepad(InputSystem input)
    {
        var pad = FirstGamepad();
        var gamepad = input.GetDevice<Gamepad>();
        // Without a pad the device is removed from the world, rather than left there with the
        // buttons and sticks it last reported.
        if (pad < 0)
        {
            if (gamepad != null) input.RemoveDevice(gamepad);
            return;
        }
        gamepad ??= input.AddDevice(new Gamepad());
        foreach (var (raylib, button) in PadButtons) gamepad.SetButton(button, (bool)Raylib_cs.Raylib.IsGamepadButtonDown(pad, raylib));
        // The triggers are set apart from the table because they carry an analogue value from 0 to
        // 1: an axis reading of 0 gives 0.5.
        gamepad.SetButton(GamepadButton.LeftTrigger, Trigger(pad, GamepadAxis.LeftTrigger));
        gamepad.SetButton(GamepadButton.RightTrigger, Trigger(pad, GamepadAxis.RightTrigger));
        gamepad.SetLeftStick(Stick(pad, GamepadAxis.LeftX, GamepadAxis.LeftY));
        gamepad.SetRightStick(Stick(pad, GamepadAxis.RightX, GamepadAxis.RightY));
    }

    /// <summary>
    /// The lowest connected slot of 0 to 3, or -1 for none. If that pad is unplugged, the next
    /// connected one takes over the same engine device.
    /// </summary>
    private static int FirstGamepad()
    {
        for (var i = 0; i < 4; i++)
            if (Raylib_cs.Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>
    /// raylib's stick y grows downwards, so it is negated to make up positive.
    /// </summary>
    private static Vector2 Stick(int pad, GamepadAxis x, GamepadAxis y) =>
        new(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, x), -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, y));

    // raylib reports triggers from -1 (released) to 1 (fully pressed).
    private static float Trigger(int pad, GamepadAxis axis) => Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, axis) + 1f) * 0.5f, 0f, 1f);

    private void FeedText(Keyboard keyboard)
    {
        StringBuilder? typed = null;
        // Each call takes one code point off raylib's queue, and 0 means it is empty. Surrogates
        // and out-of-range values are skipped because ConvertFromUtf32 throws on them; a code
        // point above 0xFFFF is appended as two chars.
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (Rune.IsValid(c)) (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        if (typed == null) return;
        var text = typed.ToString();
        // The keyboard has the text before the event is raised, so a handler finds it already
        // there. Frames without typing raise nothing.
        keyboard.AddText(text);
        TextTyped?.Invoke(text);
    }

    /// <summary>
    /// The loops step through both enums in parallel, so they need letters, digits, numpad digits
    /// and function keys to be numbered consecutively in each: d = 3 pairs One + 2 with Digit1 + 2.
    /// Zero is paired apart from that run. A key missing from this table is not fed to the engine.
    /// </summary>
    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i));
        for (var d = 1; d <= 9; d++) keys.Add((KeyboardKey.One + (d - 1), Key.Digit1 + (d - 1)));
        keys.Add((KeyboardKey.Zero, Key.Digit0));
        for (var d = 0; d <= 9; d++) keys.Add((KeyboardKey.Kp0 + d, Key.Numpad0 + d));
        for (var f = 0; f < 12; f++) keys.Add((KeyboardKey.F1 + f, Key.F1 + f));
        keys.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Grave, Key.Backquote), (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Quote),
            (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.CapsLock, Key.CapsLock),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftCtrl),
            (KeyboardKey.RightControl, Key.RightCtrl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftMeta), (KeyboardKey.RightSuper, Key.RightMeta),
            (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.KpEnter, Key.NumpadEnter), (KeyboardKey.KpAdd, Key.NumpadPlus), (KeyboardKey.KpSubtract, Key.NumpadMinus),
            (KeyboardKey.KpMultiply, Key.NumpadMultiply), (KeyboardKey.KpDivide, Key.NumpadDivide), (KeyboardKey.KpDecimal, Key.NumpadPeriod),
        ]);
        return keys.ToArray();
    }
}
