using System.Numerics;

namespace Character;

/// <summary>Bounds the length of a movement input (a full diagonal stays just under the square root of 2).</summary>
public static class MoveInputClamp
{
    public const float MaxMagnitude = 1.4142f;
    public const float MaxSqrMagnitude = 1.9999615f;

    public static Vector2 Clamp(Vector2 input)
    {
        var sqr = input.LengthSquared();
        if (sqr <= MaxSqrMagnitude) return input;
        var length = MathF.Sqrt(sqr);
        return length > 1e-5f ? input / length * MaxMagnitude : Vector2.Zero;
    }
}
