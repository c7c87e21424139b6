/*
 * Names the mouse buttons in the order of Mouse's button array.
 */
namespace QEX.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
    Forward,
    Back,
}
