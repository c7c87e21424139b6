namespace QEX.Net;

/// <summary>
/// How finely the tick state carries what it carries. Positions go in steps of 1/512 unit, so an observer
/// sees a position at most 0.001 unit off: an eighth of a pixel on a 1080-line screen at the closest
/// camera (the scoped view, about 8.3 units high at the character). Facings go in steps of 1/65536 of a
/// turn, at most 0.003 degrees off, a hundredth of a pixel at the rim of a character that size. A float
/// value goes in steps of 1/1024 (a speed, a degree of an effect), at most 0.0005 off; whole and half
/// values such as 0, 1 and 2 arrive exact.
/// </summary>
public static class StatePrecision
{
    public const int PositionStepsPerUnit = 512;
    public const int RotationStepsPerTurn = 65536;
    public const int ValueStepsPerUnit = 1024;

    private const float DegreesPerStep = 360f / RotationStepsPerTurn;

    // Positions beyond this many units (a quarter of the 32-bit step range) are held at it.
    private const float PositionLimit = int.MaxValue / 4f / PositionStepsPerUnit;
    private const float ValueLimit = int.MaxValue / 4f / ValueStepsPerUnit;

    public static int QuantizePosition(float value)
    {
        if (float.IsNaN(value)) return 0;
        return (int)MathF.Round(Math.Clamp(value, -PositionLimit, PositionLimit) * PositionStepsPerUnit);
    }

    public static float Position(int steps) => steps / (float)PositionStepsPerUnit;

    /// <summary>A float value in steps; NaN as 0, and magnitudes beyond two million held there.</summary>
    public static int QuantizeValue(float value)
    {
        if (float.IsNaN(value)) return 0;
        return (int)MathF.Round(Math.Clamp(value, -ValueLimit, ValueLimit) * ValueStepsPerUnit);
    }

    public static float Value(int steps) => steps / (float)ValueStepsPerUnit;

    /// <summary>Degrees as steps of a turn, 0 to 65535; any angle, a full turn or more included, wraps.</summary>
    public static int QuantizeRotation(float degrees)
    {
        if (!float.IsFinite(degrees)) return 0;
        var turns = degrees / 360.0;
        return (int)((long)Math.Round((turns - Math.Floor(turns)) * RotationStepsPerTurn) & (RotationStepsPerTurn - 1));
    }

    /// <summary>Degrees from -180 (exclusive) to 180, as the engine reads an angle back.</summary>
    public static float Rotation(int steps)
    {
        var degrees = (steps & (RotationStepsPerTurn - 1)) * DegreesPerStep;
        return degrees > 180f ? degrees - 360f : degrees;
    }

    /// <summary>The shorter way from one facing to another, in steps: -32768 to 32767.</summary>
    public static int RotationDelta(int from, int to) => (short)(ushort)(to - from);
}
