/*
 * Collects mouse input between frames as pending values on the device's controls, which are
 * published at the next commit. A new position replaces the pending one, while movement and scroll
 * add up and restart from zero after each commit. Cursor moves feed the delta as well, so a
 * movement is reported through MoveTo or AddDelta, not both.
 */
using System.Numerics;

namespace QEX.Engine.Input;

public sealed class Mouse : Pointer
{
    /// <summary>
    /// Indexed by the numeric value of MouseButton, so the order built in the constructor must
    /// match the enum.
    /// </summary>
    private readonly ButtonControl[] _buttons;
    private Vector2 _position;

    public Mouse(string name = "Mouse") : base(name, "Mouse", "Pointer")
    {
        Position = Add(new Vector2Control(this, "position", Vector2ControlKind.Position));
        Delta = Add(new Vector2Control(this, "delta", Vector2ControlKind.Delta));
        Scroll = Add(new Vector2Control(this, "scroll", Vector2ControlKind.Delta));
        _buttons = new[]
        {
            Add(new ButtonControl(this, "leftButton", "press")),
            Add(new ButtonControl(this, "rightButton")),
            Add(new ButtonControl(this, "middleButton")),
            Add(new ButtonControl(this, "forwardButton")),
            Add(new ButtonControl(this, "backButton")),
        };
    }

    public static Mouse? Current => InputSystem.Of(EngineWorld.Current).GetDevice<Mouse>();

    public override Vector2Control Position { get; }
    public override Vector2Control Delta { get; }
    public override ButtonControl Press => _buttons[0];
    public Vector2Control Scroll { get; }
    public ButtonControl LeftButton => _buttons[0];
    public ButtonControl RightButton => _buttons[1];
    public ButtonControl MiddleButton => _buttons[2];
    public ButtonControl this[MouseButton button] => _buttons[(int)button];

    /// <summary>Moves the cursor; the movement adds to this frame's delta.</summary>
    public void MoveTo(Vector2 position)
    {
        // Must run before _position is replaced. Moves from (0, 0) to (3, 0) and then (5, 0)
        // within one frame add 3 and 2, giving a delta of 5.
        Delta.AddPending(position - _position);
        _position = position;
        Position.SetPending(position);
    }

    /// <summary>Movement without a cursor move (a locked cursor reports only deltas).</summary>
    public void AddDelta(Vector2 delta) => Delta.AddPending(delta);

    public void AddScroll(Vector2 scroll) => Scroll.AddPending(scroll);

    public void SetButton(MouseButton button, bool down) => this[button].SetPending(down ? 1f : 0f);
}
