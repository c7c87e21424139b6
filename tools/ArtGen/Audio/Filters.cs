/*
 * Runs a small recursive filter once over a sample array, first sample to last. Each call
 * overwrites the array it is given, returns that same array so calls can be chained, and starts
 * from zero state.
 */
namespace QEX.ArtGen.Audio;

/// <summary>Simple filters over a part, in place; frequencies in hertz.</summary>
public static class Filters
{
    public static float[] Lowpass(float[] x, float hz) => Lowpass(x, _ => hz);

    /// <summary>A one-pole low-pass whose cutoff may move over time.</summary>
    public static float[] Lowpass(float[] x, Func<float, float> hz)
    {
        var y = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            // The share of the gap to the input closed in one sample: 1000 Hz gives 1 - e^-0.285,
            // about 0.25.
            var a = 1f - MathF.Exp(-2f * MathF.PI * hz(i / (float)SoundBuffer.Rate) / SoundBuffer.Rate);
            x[i] = y += a * (x[i] - y);
        }
        return x;
    }

    public static float[] Highpass(float[] x, float hz)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * hz / SoundBuffer.Rate);
        var low = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            // The running low-pass is what gets subtracted, so slow movement goes and fast
            // movement stays.
            low += a * (x[i] - low);
            x[i] -= low;
        }
        return x;
    }

    /// <summary>A band-pass (constant peak gain) whose centre may move over time.</summary>
    public static float[] Bandpass(float[] x, Func<float, float> hz, float q)
    {
        float x1 = 0f, x2 = 0f, y1 = 0f, y2 = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var w = 2f * MathF.PI * Math.Clamp(hz(i / (float)SoundBuffer.Rate), 20f, SoundBuffer.Rate * 0.45f) / SoundBuffer.Rate;
            var (sin, cos) = MathF.SinCos(w);
            var alpha = sin / (2f * q);
            var a0 = 1f + alpha;
            var y = (alpha * x[i] - alpha * x2 + 2f * cos * y1 - (1f - alpha) * y2) / a0;
            x2 = x1;
            // The input must be saved before y overwrites x[i] below.
            x1 = x[i];
            y2 = y1;
            y1 = y;
            x[i] = y;
        }
        return x;
    }

    public static float[] Bandpass(float[] x, float hz, float q) => Bandpass(x, _ => hz, q);
}
