/*
 * Turns on/off calls for six directions into one vector event by way of Report, and keeps no
 * record of what is held, so each event reflects only the latest call.
 */
using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;

/// <summary>A four- and six-way pad: each direction's handler reports its direction while on and (0, 0) when off.</summary>
public sealed class ScreenMovePad : Component
{
    public UiValueEvent<Vector2> onVectorChanged = new();

    /// <summary>
    /// Normalised so that a diagonal has length 1 like the straight directions: (1, 1) becomes
    /// about (0.707, 0.707).
    /// </summary>
    private readonly Vector2 _upRight = Vector2.Normalize(new Vector2(1f, 1f));
    private readonly Vector2 _upLeft = Vector2.Normalize(new Vector2(-1f, 1f));

    public void Up(bool on) => Report(on, Vector2.UnitY);
    public void Down(bool on) => Report(on, -Vector2.UnitY);
    public void Left(bool on) => Report(on, -Vector2.UnitX);
    public void Right(bool on) => Report(on, Vector2.UnitX);
    public void UpRight(bool on) => Report(on, _upRight);
    public void UpLeft(bool on) => Report(on, _upLeft);

    private void Report(bool on, Vector2 direction) => onVectorChanged.Invoke(on ? direction : Vector2.Zero);
}
