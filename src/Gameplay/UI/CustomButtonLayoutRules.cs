using System.Numerics;
using QEX.Engine.Rendering;

namespace UI;

/// <summary>What a stored button layout may be: finite numbers and no negative size (a missing ".y" reads 0), shown on the canvas.</summary>
public static class CustomButtonLayoutRules
{
    /// <summary>The least size a button is made, so a resize cannot make it vanish or turn inside out.</summary>
    public const float MinimumSize = 20f;

    public static bool IsUsable(CustomButtonInfo info) =>
        float.IsFinite(info.Position.X) && float.IsFinite(info.Position.Y) && float.IsFinite(info.Size.X) && float.IsFinite(info.Size.Y)
        && info.Size.X >= 0f && info.Size.Y >= 0f;

    /// <summary>The size held between <see cref="MinimumSize"/> and the canvas (a canvas of size 0 bounds nothing).</summary>
    public static Vector2 FitSize(Vector2 size, Vector2 canvas)
    {
        var max = canvas == Vector2.Zero ? new Vector2(float.MaxValue) : Vector2.Max(canvas, new Vector2(MinimumSize));
        return Vector2.Clamp(size, new Vector2(MinimumSize), max);
    }

    /// <summary>How far a button's rectangle (canvas units, origin at the canvas's lower-left corner) must move to lie on the canvas.</summary>
    public static Vector2 ShiftOntoCanvas(Rect button, Vector2 canvas)
    {
        var shift = Vector2.Zero;
        if (button.X < 0f) shift.X = -button.X;
        else if (button.X + button.Width > canvas.X) shift.X = MathF.Max(-button.X, canvas.X - (button.X + button.Width));
        if (button.Y < 0f) shift.Y = -button.Y;
        else if (button.Y + button.Height > canvas.Y) shift.Y = MathF.Max(-button.Y, canvas.Y - (button.Y + button.Height));
        return shift;
    }
}
