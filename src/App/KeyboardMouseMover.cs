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

    public Func<MovementControl?> Target { get; set; } = () => null;

    protected override void Update()
    {
        if (Target() is not { } character) return;
        var input = InputSystem.Of(World);
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            var x = (keyboard[Key.D].IsPressed ? 1f : 0f) - (keyboard[Key.A].IsPressed ? 1f : 0f);
            var y = (keyboard[Key.W].IsPressed ? 1f : 0f) - (keyboard[Key.S].IsPressed ? 1f : 0f);
            character.Move(new Vector2(x, y));
        }
        if (input.GetDevice<Mouse>() is { } mouse) character.Rotate(-mouse.Delta.Value.X * turnPerPixel);
    }
}
