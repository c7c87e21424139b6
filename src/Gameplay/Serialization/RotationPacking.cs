using System.Numerics;

namespace Serialization;

/// <summary>
/// A unit quaternion in one 32-bit word: the index of its largest component in bits 30-31 and the other
/// three, sign-adjusted so the dropped one is non-negative, as 10-bit fields in bits 20-29, 10-19 and 0-9.
/// </summary>
public static class RotationPacking
{
    private const float Range = 0.70710653f;
    private const float Steps = 511f;
    private const int FieldMask = 0x3FF;

    public static uint Compress(Quaternion q)
    {
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        var largest = 0;
        for (var i = 1; i < 4; i++)
            if (Magnitude(c[i]) > Magnitude(c[largest])) largest = i;
        var sign = c[largest] < 0f ? -1f : 1f;

        var word = (uint)largest << 30;
        var shift = 20;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            word |= (uint)(Quantize(c[i] * sign) & FieldMask) << shift;
            shift -= 10;
        }
        return word;
    }

    public static Quaternion Decompress(uint word)
    {
        var largest = (int)(word >> 30);
        Span<float> c = stackalloc float[4];
        var shift = 20;
        var sumSquares = 0f;
        for (var i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            var field = (int)((word >> shift) & FieldMask);
            if (field > FieldMask / 2) field -= FieldMask + 1;
            c[i] = field / Steps * Range;
            sumSquares += c[i] * c[i];
            shift -= 10;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sumSquares));
        return new Quaternion(c[0], c[1], c[2], c[3]);
    }

    // A component that is not finite never counts as the largest; its field becomes 0.
    private static float Magnitude(float v) => float.IsFinite(v) ? MathF.Abs(v) : 0f;

    private static int Quantize(float v)
    {
        var scaled = v / Range * Steps;
        if (!float.IsFinite(scaled)) return 0;
        return (int)Math.Clamp(MathF.Round(scaled, MidpointRounding.ToEven), -Steps, Steps);
    }
}
