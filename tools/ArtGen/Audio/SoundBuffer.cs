namespace QEX.ArtGen.Audio;

/// <summary>
/// A mono sound being made at 22 050 samples a second: parts (tones, noise) are made as sample arrays,
/// shaped and filtered, then mixed in at a time with a gain.
/// </summary>
public sealed class SoundBuffer
{
    public const int Rate = 22050;

    public SoundBuffer(float seconds) => Samples = new float[Frames(seconds)];

    public float[] Samples { get; }

    public static int Frames(float seconds) => (int)(seconds * Rate);

    /// <summary>A tone whose frequency and loudness follow the functions of time; <paramref name="wave"/> maps a phase (0..1) to a sample.</summary>
    public static float[] Tone(float seconds, Func<float, float> hz, Func<float, float> envelope, Func<float, float>? wave = null)
    {
        wave ??= Sine;
        var part = new float[Frames(seconds)];
        var phase = 0.0;
        for (var i = 0; i < part.Length; i++)
        {
            var t = i / (float)Rate;
            part[i] = wave((float)phase) * envelope(t);
            phase += hz(t) / Rate;
            phase -= Math.Floor(phase);
        }
        return part;
    }

    public static float[] Tone(float seconds, float hz, Func<float, float> envelope, Func<float, float>? wave = null) => Tone(seconds, _ => hz, envelope, wave);

    /// <summary>White noise shaped by the envelope.</summary>
    public static float[] Noise(Imaging.Rng rng, float seconds, Func<float, float> envelope)
    {
        var part = new float[Frames(seconds)];
        for (var i = 0; i < part.Length; i++) part[i] = rng.Signed() * envelope(i / (float)Rate);
        return part;
    }

    public static float Sine(float phase) => MathF.Sin(2f * MathF.PI * phase);

    public static float Square(float phase) => phase < 0.5f ? 1f : -1f;

    public static float Saw(float phase) => 2f * phase - 1f;

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    /// <summary>Multiplies a part by an envelope after the fact (for filtered noise that should still fade).</summary>
    public static float[] Shape(float[] part, Func<float, float> envelope)
    {
        for (var i = 0; i < part.Length; i++) part[i] *= envelope(i / (float)Rate);
        return part;
    }

    /// <summary>Adds a part starting at <paramref name="at"/> seconds; what runs past the end is cut.</summary>
    public SoundBuffer Mix(float[] part, float at = 0f, float gain = 1f)
    {
        var start = Frames(at);
        for (var i = 0; i < part.Length && start + i < Samples.Length; i++)
            if (start + i >= 0) Samples[start + i] += part[i] * gain;
        return this;
    }

    /// <summary>Scales to the given peak and fades the last few milliseconds, so the sound ends without a click.</summary>
    public float[] Finish(float peak = 0.9f, float fadeSeconds = 0.004f)
    {
        var max = 0f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        var scale = max > 0f ? peak / max : 0f;
        var fade = Math.Min(Frames(fadeSeconds), Samples.Length);
        for (var i = 0; i < Samples.Length; i++)
        {
            var left = Samples.Length - 1 - i;
            Samples[i] *= scale * (left < fade ? left / (float)fade : 1f);
        }
        return Samples;
    }

    /// <summary>
    /// Scales to the given peak for a sound played in a loop: the last <paramref name="overlapSeconds"/> of the
    /// buffer are folded onto its start, so the loop runs through its seam; the buffer must be made that much longer.
    /// </summary>
    public float[] FinishLoop(float overlapSeconds, float peak = 0.8f)
    {
        var overlap = Frames(overlapSeconds);
        var length = Samples.Length - overlap;
        var loop = new float[length];
        for (var i = 0; i < length; i++) loop[i] = Samples[i];
        for (var i = 0; i < overlap; i++)
        {
            var t = i / (float)overlap;
            loop[i] = loop[i] * t + Samples[length + i] * (1f - t);
        }
        var max = 0f;
        foreach (var s in loop) max = MathF.Max(max, MathF.Abs(s));
        var scale = max > 0f ? peak / max : 0f;
        for (var i = 0; i < length; i++) loop[i] *= scale;
        return loop;
    }
}
