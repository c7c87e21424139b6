/*
 * Makes the short cues for the bomb, walls, switches, interface and respawn, as sample arrays that
 * SoundCatalog puts under file names. Beep is the building block of Plant, Armed and Defused,
 * which place finished beeps along a longer SoundBuffer and finish the sum again. Plant, Defuse
 * and Switch also draw on WeaponSounds.Click. Methods without an Rng have no random part, while
 * the others depend on the caller's random stream.
 */
using QEX.ArtGen.Audio;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Sounds;

/// <summary>The bomb's beeps, walls and switches, and the interface's clicks and chimes.</summary>
public static class SignalSounds
{
    /// <summary>A clean electronic beep.</summary>
    public static float[] Beep(float hz, float seconds)
    {
        var sound = new SoundBuffer(seconds);
        // The envelope's stages are fractions of the length, apart from a fixed 0.003 s attack. A
        // 0.08 s beep uses 0.003 + 0.048 + 0.028 = 0.079 s; below 0.06 s the stages would no
        // longer fit.
        sound.Mix(SoundBuffer.Tone(seconds, hz, Env.Hold(0.003f, seconds * 0.6f, seconds * 0.35f), p => 0.8f * SoundBuffer.Sine(p) + 0.2f * SoundBuffer.Square(p)), 0f, 1f);
        return sound.Finish(0.6f);
    }

    /// <summary>Key presses on the bomb's pad while planting, each with its tone.</summary>
    public static float[] Plant(Rng rng)
    {
        var sound = new SoundBuffer(1.2f);
        var tones = new[] { 1320f, 1480f, 1180f, 1400f, 1250f, 1560f, 1320f };
        for (var i = 0; i < tones.Length; i++)
        {
            // Presses are 0.15 s apart. The seventh starts at 0.95 s and its beep ends at 1.035 s,
            // inside the 1.2 s buffer; check that length before adding tones.
            var at = 0.05f + i * 0.15f;
            sound.Mix(WeaponSounds.Click(rng, 0.03f, 3000f), at, 0.4f);
            sound.Mix(Beep(tones[i], 0.08f), at + 0.005f, 0.6f);
        }
        return sound.Finish(0.6f);
    }

    public static float[] Armed()
    {
        var sound = new SoundBuffer(0.45f);
        sound.Mix(Beep(1760f, 0.15f), 0f, 1f);
        sound.Mix(Beep(2093f, 0.25f), 0.18f, 1f);
        return sound.Finish(0.6f);
    }

    /// <summary>A second of defusing: wire snips and the pad's ticking; loops.</summary>
    public static float[] Defuse(Rng rng)
    {
        var sound = new SoundBuffer(1f);
        // Clicks a quarter second apart keep their beat across the repeat, as the gap from 0.75 s
        // to the next start is 0.25 s too. The last ends at 0.79 s, so none is cut at the seam.
        for (var i = 0; i < 4; i++) sound.Mix(WeaponSounds.Click(rng, 0.04f, 2200f + 200f * i), i * 0.25f, 0.8f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.1f, Env.Swell(0.04f, 0.1f)), 2000f, 2f), 0.55f, 0.4f);
        return sound.Finish(0.5f);
    }

    public static float[] Defused()
    {
        var sound = new SoundBuffer(0.6f);
        var tones = new[] { 2093f, 1760f, 1397f };
        for (var i = 0; i < tones.Length; i++) sound.Mix(Beep(tones[i], 0.15f), i * 0.17f, 1f);
        return sound.Finish(0.6f);
    }

    public static float[] WallBreak(Rng rng)
    {
        var sound = new SoundBuffer(0.6f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.6f, Env.AttackDecay(0.003f, 0.08f)), 1200f), 0f, 2.5f);
        for (var i = 0; i < 7; i++)
        {
            // The thud and the crack share one start, so they are heard as a single knock. The
            // latest start, 0.35 s, leaves room for the 0.1 s thud.
            var at = rng.Range(0f, 0.35f);
            sound.Mix(SoundBuffer.Tone(0.1f, rng.Range(140f, 320f), Env.AttackDecay(0.002f, 0.025f)), at, 0.5f);
            sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.04f, Env.Decay(0.008f)), rng.Range(1200f, 3200f), 1.5f), at, 0.6f);
        }
        return sound.Finish(0.85f);
    }

    /// <summary>A second of a wall's motor running, in whole cycles so it loops.</summary>
    public static float[] WallMotorLoop(Rng rng)
    {
        const float overlap = 0.1f;
        var sound = new SoundBuffer(1f + overlap);
        // The 60 Hz and 120 Hz tones and the waver of 4 per second complete whole cycles in one
        // second, so they meet their own start at the loop point; keep new rates whole. The noise
        // has no cycle and needs the overlap to hide its join.
        sound.Mix(Filters.Lowpass(SoundBuffer.Tone(1f + overlap, 60f, _ => 1f, SoundBuffer.Saw), 400f), 0f, 0.8f);
        sound.Mix(SoundBuffer.Tone(1f + overlap, 120f, t => 0.8f + 0.2f * MathF.Sin(MathF.Tau * 4f * t)), 0f, 0.3f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 1f + overlap, _ => 1f), 900f, 1f), 0f, 0.15f);
        return sound.FinishLoop(overlap, 0.5f);
    }

    public static float[] WallStop(Rng rng)
    {
        var sound = new SoundBuffer(0.3f);
        sound.Mix(SoundBuffer.Tone(0.3f, 70f, Env.AttackDecay(0.003f, 0.06f)), 0f, 1f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.1f, Env.Decay(0.02f)), 900f), 0f, 1.5f);
        return sound.Finish(0.7f);
    }

    public static float[] Switch(Rng rng) => WeaponSounds.Click(rng, 0.06f, 1800f, 0.006f);

    public static float[] UiClick(Rng rng)
    {
        var sound = new SoundBuffer(0.05f);
        sound.Mix(SoundBuffer.Tone(0.05f, 1900f, Env.Decay(0.006f)), 0f, 1f);
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.01f, Env.Decay(0.0015f)), 3000f), 0f, 0.3f);
        return sound.Finish(0.45f);
    }

    public static float[] UiWrong()
    {
        var sound = new SoundBuffer(0.28f);
        foreach (var at in new[] { 0f, 0.14f })
            sound.Mix(Filters.Lowpass(SoundBuffer.Tone(0.11f, 180f, Env.Hold(0.005f, 0.08f, 0.02f), SoundBuffer.Square), 1400f), at, 1f);
        return sound.Finish(0.45f);
    }

    public static float[] UiMessage()
    {
        var sound = new SoundBuffer(0.4f);
        sound.Mix(SoundBuffer.Tone(0.3f, 1318.5f, Env.AttackDecay(0.004f, 0.08f)), 0f, 1f);
        sound.Mix(SoundBuffer.Tone(0.3f, 1760f, Env.AttackDecay(0.004f, 0.1f)), 0.1f, 1f);
        return sound.Finish(0.45f);
    }

    /// <summary>A character standing up again: a rising shimmer over a soft whoosh.</summary>
    public static float[] Respawn(Rng rng)
    {
        var sound = new SoundBuffer(0.5f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.35f, Env.Swell(0.2f, 0.35f)), t => 600f + 2400f * t / 0.35f, 2f), 0f, 0.5f);
        var tones = new[] { 523.25f, 659.25f, 783.99f, 1046.5f };
        // Notes start 0.06 s apart but last 0.2 s, so they overlap into a chord. The last ends at
        // 0.38 s, inside the buffer.
        for (var i = 0; i < tones.Length; i++) sound.Mix(SoundBuffer.Tone(0.2f, tones[i], Env.AttackDecay(0.005f, 0.07f)), 0.06f * i, 0.6f);
        return sound.Finish(0.5f);
    }
}
