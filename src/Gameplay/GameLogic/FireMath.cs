using System.Numerics;
using QEX.Engine.Animation;

namespace GameLogic;

/// <summary>The arithmetic of fire patches: their times in network ticks and the ring they spread on.</summary>
public static class FireMath
{
    /// <summary>A quotient this close to a whole number of ticks counts as that number.</summary>
    public const double WholeTickTolerance = 1e-4;

    /// <summary>
    /// Whole ticks in a time, in double precision: truncated, except that a quotient within
    /// <see cref="WholeTickTolerance"/> of a whole number is rounded to it, so 7 s at 30 ticks a second is 210
    /// ticks (a single-precision quotient truncated gives 209). No time, a negative or an invalid one gives 0.
    /// </summary>
    public static uint WholeTicks(double seconds, double tickDelta)
    {
        if (!(tickDelta > 0) || double.IsInfinity(tickDelta)) throw new ArgumentOutOfRangeException(nameof(tickDelta), "A tick lasts a positive time.");
        var ticks = seconds / tickDelta;
        if (!(ticks > 0)) return 0;
        var nearest = Math.Round(ticks);
        var whole = Math.Abs(ticks - nearest) <= WholeTickTolerance ? nearest : Math.Floor(ticks);
        return whole >= uint.MaxValue ? uint.MaxValue : (uint)whole;
    }

    /// <summary>
    /// Seconds before a patch spreads: the delay curve at its last key's time minus the generations left plus
    /// one, so a patch with fewer generations left reads the curve nearer its end. No curve, or one without keys,
    /// gives 0.
    /// </summary>
    public static float SpreadDelaySeconds(AnimationCurve? delayCurve, int spreadTimes)
    {
        if (delayCurve is not { Length: > 0 }) return 0f;
        return delayCurve.Evaluate(delayCurve[delayCurve.Length - 1].Time - spreadTimes + 1);
    }

    /// <summary>
    /// The direction of ring point <paramref name="index"/>: the patch's facing turned clockwise on the screen
    /// (about the back axis) by <paramref name="index"/> steps of <paramref name="stepDegrees"/>.
    /// </summary>
    public static Vector2 RingDirection(Vector2 up, float stepDegrees, int index)
    {
        var radians = -stepDegrees * index * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(up.X * cos - up.Y * sin, up.X * sin + up.Y * cos);
    }
}
