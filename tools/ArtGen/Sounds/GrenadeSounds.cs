/*
 * Builds the sounds of a grenade's life, from pin and throw through bounce to blast, flash, smoke
 * and fire. The methods fill a SoundBuffer with filtered noise and tones, set their start and gain
 * through Mix, and return samples that SoundCatalog puts under file names. Pin borrows
 * WeaponSounds.Click, and three of the fire sounds share Crackles, mixing its raw samples in at a
 * level of their own. Randomness comes from the caller's Rng.
 */
using QEX.ArtGen.Audio;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Sounds;

/// <summary>Throws, bounces, blasts, the flash's ringing, smoke and fire.</summary>
public static class GrenadeSounds
{
    public static float[] Pin(Rng rng)
    {
        var sound = new SoundBuffer(0.16f);
        sound.Mix(SoundBuffer.Tone(0.12f, 3900f, Env.Decay(0.025f)), 0f, 0.3f);
        sound.Mix(WeaponSounds.Click(rng, 0.05f, 2600f), 0f, 0.6f);
        sound.Mix(WeaponSounds.Click(rng, 0.06f, 1900f, 0.01f), 0.09f, 0.7f);
        return sound.Finish(0.55f);
    }

    public static float[] Throw(Rng rng)
    {
        var sound = new SoundBuffer(0.22f);
        // The filter's centre climbs from 500 Hz to 1900 Hz at 0.11 s and is back at 500 Hz at the
        // end. The 0.22 in the sine must match the noise's length, or the sweep ends off its
        // starting pitch.
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.22f, Env.Swell(0.07f, 0.22f)), t => 500f + 1400f * MathF.Sin(MathF.PI * t / 0.22f), 1.8f), 0f, 1f);
        return sound.Finish(0.5f);
    }

    public static float[] Bounce(Rng rng)
    {
        var sound = new SoundBuffer(0.14f);
        foreach (var (hz, gain, tau) in new[] { (680f, 0.6f, 0.03f), (1540f, 0.3f, 0.02f), (2920f, 0.15f, 0.012f) })
            sound.Mix(SoundBuffer.Tone(0.14f, hz, Env.Decay(tau)), 0f, gain);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.03f, Env.Decay(0.006f)), 1500f), 0f, 1.2f);
        return sound.Finish(0.6f);
    }

    /// <summary>A blast: a crack, a falling roar and a long rumble; <paramref name="size"/> stretches it.</summary>
    public static float[] Explosion(Rng rng, float seconds, float size)
    {
        // The length is seconds alone, while size scales the decay of roar, boom and rumble, so a
        // bigger size needs more seconds to die away in. At size 1.9 the roar's decay value is
        // 0.18 * 1.9 = 0.342.
        var sound = new SoundBuffer(seconds);
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.05f, Env.Decay(0.01f)), 1500f), 0f, 1f);
        var roar = SoundBuffer.Noise(rng, seconds, Env.AttackDecay(0.004f, 0.18f * size));
        sound.Mix(Filters.Lowpass(Filters.Lowpass(roar, 900f), 600f), 0f, 3.5f);
        sound.Mix(SoundBuffer.Tone(seconds, t => 60f * MathF.Exp(-t * 3f) + 28f, Env.AttackDecay(0.005f, 0.25f * size)), 0f, 1f);
        var rumble = SoundBuffer.Noise(rng, seconds, Env.AttackDecay(0.05f, 0.4f * size));
        sound.Mix(Filters.Lowpass(Filters.Lowpass(rumble, 180f), 180f), 0.03f, 6f);
        for (var i = 0; i < 10; i++)
        {
            // Debris starts in the first half of the blast, so seconds must be above 0.1 to keep
            // this range in order. Its gain shrinks from near 0.3 to 0.15 at the halfway point.
            var at = rng.Range(0.05f, seconds * 0.5f);
            sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.03f, Env.Decay(0.006f)), rng.Range(800f, 2500f), 1.5f), at, 0.3f * (1f - at / seconds));
        }
        return sound.Finish(0.95f);
    }

    public static float[] Flashbang(Rng rng)
    {
        var sound = new SoundBuffer(0.6f);
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.6f, Env.AttackDecay(0.001f, 0.03f)), 900f), 0f, 1.6f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.6f, Env.AttackDecay(0.002f, 0.12f)), 700f), 0f, 2f);
        sound.Mix(SoundBuffer.Tone(0.6f, t => 80f * MathF.Exp(-t * 5f) + 40f, Env.Decay(0.1f)), 0f, 0.7f);
        return sound.Finish(0.95f);
    }

    /// <summary>The ringing in the ears after a flash: a high tone with a slow waver, fading out.</summary>
    public static float[] Ring()
    {
        var sound = new SoundBuffer(2.5f);
        var envelope = Env.Hold(0.05f, 0.8f, 1.65f);
        // The pitch strays 12 Hz either side of 3520 and the loudness swings between 0.7 and 1
        // times the envelope, at different rates, so the two don't move in step.
        sound.Mix(SoundBuffer.Tone(2.5f, t => 3520f + 12f * MathF.Sin(MathF.Tau * 0.7f * t), t => envelope(t) * (0.85f + 0.15f * MathF.Sin(MathF.Tau * 3.1f * t))), 0f, 1f);
        sound.Mix(SoundBuffer.Tone(2.5f, 5280f, envelope), 0f, 0.15f);
        return sound.Finish(0.45f, 0.05f);
    }

    public static float[] SmokeHiss(Rng rng)
    {
        var sound = new SoundBuffer(1.6f);
        var hiss = SoundBuffer.Noise(rng, 1.6f, t => Env.Hold(0.08f, 1.1f, 0.42f)(t) * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 5.3f * t)));
        sound.Mix(Filters.Highpass(Filters.Bandpass(hiss, 4500f, 0.7f), 1500f), 0f, 1f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 1.6f, Env.Hold(0.1f, 1.0f, 0.5f)), 300f), 0f, 0.8f);
        return sound.Finish(0.5f, 0.02f);
    }

    public static float[] FireIgnite(Rng rng)
    {
        var sound = new SoundBuffer(0.7f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.7f, Env.AttackDecay(0.04f, 0.15f)), t => 300f + 1200f * MathF.Exp(-t * 6f)), 0f, 3f);
        sound.Mix(Crackles(rng, 0.7f, 18), 0.05f, 0.5f);
        return sound.Finish(0.85f);
    }

    /// <summary>A second of burning that loops without a seam.</summary>
    public static float[] FireLoop(Rng rng)
    {
        const float loop = 1f;
        const float overlap = 0.15f;
        var sound = new SoundBuffer(loop + overlap);
        // The level is held flat, since a fade would be heard at every turn of the loop. The extra
        // 0.15 s gives FinishLoop material to join the end to the start.
        sound.Mix(Filters.Lowpass(Filters.Lowpass(SoundBuffer.Noise(rng, loop + overlap, _ => 1f), 500f), 400f), 0f, 3f);
        sound.Mix(Crackles(rng, loop + overlap, 30), 0f, 0.6f);
        return sound.FinishLoop(overlap, 0.6f);
    }

    public static float[] FireExtinguish(Rng rng)
    {
        var sound = new SoundBuffer(0.7f);
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.7f, Env.AttackDecay(0.02f, 0.2f)), 2500f), 0f, 1f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.7f, Env.Decay(0.12f)), 400f), 0f, 1f);
        return sound.Finish(0.6f);
    }

    public static float[] FireFadeOut(Rng rng)
    {
        var sound = new SoundBuffer(0.8f);
        // Filtered much like FireLoop and starting at full level, it can follow the loop, then
        // falls in a straight line to zero at 0.8 s.
        sound.Mix(Filters.Lowpass(Filters.Lowpass(SoundBuffer.Noise(rng, 0.8f, t => 1f - t / 0.8f), 450f), 400f), 0f, 3f);
        sound.Mix(Crackles(rng, 0.5f, 8), 0f, 0.4f);
        return sound.Finish(0.5f);
    }

    /// <summary>
    /// Returns raw samples without calling Finish, as the callers set the level and finish the
    /// whole. seconds must exceed 0.01: a burst lasts 0.01 s, and its start is held back by that
    /// much so that it ends inside the buffer.
    /// </summary>
    private static float[] Crackles(Rng rng, float seconds, int count)
    {
        var sound = new SoundBuffer(seconds);
        for (var i = 0; i < count; i++)
            sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.01f, Env.Decay(0.0015f)), rng.Range(1500f, 5000f), 2f), rng.Range(0f, seconds - 0.01f), rng.Range(0.3f, 1f));
        return sound.Samples;
    }
}
