using System.Numerics;
using Character;
using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>WASD moves the test's local character in its own frame; the mouse's sideways motion turns it.</summary>
public sealed class KeyboardMouseMover : Component
{
    /// <summary>Degrees of turning per pixel of mouse motion.</summary>
    public float turnPerPixel = 0.3f;

    /// <summary>Moves only while the cursor is locked; while it is free (a menu is up) the character stands.</summary>
    public bool requireLockedCursor;

    public Func<MovementControl?> Target { get; set; } = () => null;

    protected override void Update()
    {
        if (Target() is not { } character) return;
        var input = InputSystem.Of(World);
        if (requireLockedCursor && input.CursorLockState != CursorLockMode.Locked)
        {
            character.Move(Vector2.Zero);
            return;
        }
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            var x = (keyboard[Key.D].IsPressed ? 1f : 0f) - (keyboard[Key.A].IsPressed ? 1f : 0f);
            var y = (keyboard[Key.W].IsPressed ? 1f : 0f) - (keyboard[Key.S].IsPressed ? 1f : 0f);
            character.Move(new Vector2(x, y));
        }
        if (input.GetDevice<Mouse>() is { } mouse) character.Rotate(-mouse.Delta.Value.X * turnPerPixel);
    }
}
