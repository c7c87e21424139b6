namespace QEX.ArtGen.Audio;

/// <summary>Loudness over time (seconds from the start of a part), 0..1.</summary>
public static class Env
{
    /// <summary>Falls by e every <paramref name="tau"/> seconds.</summary>
    public static Func<float, float> Decay(float tau) => t => MathF.Exp(-t / tau);

    /// <summary>Rises linearly over <paramref name="attack"/> seconds, then decays.</summary>
    public static Func<float, float> AttackDecay(float attack, float tau) =>
        t => t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Rises, holds at 1, then falls linearly to 0.</summary>
    public static Func<float, float> Hold(float attack, float hold, float release) => t =>
        t < attack ? t / attack : t < attack + hold ? 1f : MathF.Max(0f, 1f - (t - attack - hold) / release);

    /// <summary>A swell that peaks at <paramref name="peak"/> seconds and is gone at <paramref name="length"/> (a sine arch, skewed).</summary>
    public static Func<float, float> Swell(float peak, float length) => t =>
        t <= 0f || t >= length ? 0f : t < peak ? MathF.Sin(MathF.PI / 2f * t / peak) : MathF.Cos(MathF.PI / 2f * (t - peak) / (length - peak));
}
