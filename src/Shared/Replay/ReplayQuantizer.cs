/*
 * Converts floats to 16-bit integers and back. Positions are kept in steps of 1/64, which limits
 * them to about -512 to 512, and a full turn is spread over 0 to 65535.
 */
namespace Code.Replay;

/// <summary>World positions and angles to and from the 16-bit values of actor records and blobs.</summary>
public static class ReplayQuantizer
{
    public const float PositionScale = 64f;

    private const double FullTurn = 2 * Math.PI;

    public static short QuantizePosition(float value)
    {
        if (float.IsNaN(value)) return 0;
        var scaled = MathF.Round(value * PositionScale, MidpointRounding.ToEven);
        // Out-of-range values, infinities included, are clamped before the cast: 600 scales to
        // 38400 and is stored as 32767.
        if (scaled <= short.MinValue) return short.MinValue;
        if (scaled >= short.MaxValue) return short.MaxValue;
        return (short)scaled;
    }

    public static float DequantizePosition(short value) => value / PositionScale;

    public static ushort QuantizeAngle(float radians)
    {
        if (!float.IsFinite(radians)) return 0;
        var turn = radians % FullTurn;
        // The remainder keeps the sign of its input, so a quarter turn backwards becomes three
        // quarters forwards, about 49151.
        if (turn < 0) turn += FullTurn;
        var q = Math.Round(turn * (ushort.MaxValue / FullTurn), MidpointRounding.ToEven);
        return (ushort)Math.Clamp(q, 0, ushort.MaxValue);
    }

    public static float DequantizeAngle(ushort value) => (float)(value / (double)ushort.MaxValue * FullTurn);
}
