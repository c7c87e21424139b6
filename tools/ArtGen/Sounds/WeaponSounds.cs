/*
 * Makes the samples for gunfire, weapon handling, and bullet and knife hits by layering filtered
 * noise and tones in a SoundBuffer. Click is the shared part: the reload, bolt, draw and scope
 * sounds place finished clicks in time, and GrenadeSounds and SignalSounds use it too, so a change
 * to it is heard well beyond this class. HitHead and KnifeHit likewise build on HitBody and
 * KnifeSwish. Start times and lengths are written out by hand, so lengthening a layer means
 * checking it against its buffer.
 */
using QEX.ArtGen.Audio;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Sounds;

/// <summary>Shots per weapon class, gun handling, knife and bullet hits.</summary>
public static class WeaponSounds
{
    /// <summary>A shot: a sharp crack, the body of the blast and a low boom, with a tail as long as the weapon is heavy.</summary>
    public static float[] Shot(Rng rng, float seconds, float crackHz, float bodyHz, float boomHz, float weight)
    {
        var sound = new SoundBuffer(seconds);
        // The crack ignores weight; the body, boom and tail below multiply their decay by it. At
        // the sniper's 1.9 the body's decay value is 0.025 * 1.9 = 0.0475.
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.04f, Env.Decay(0.006f)), crackHz), 0f, 1.3f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, seconds, Env.AttackDecay(0.001f, 0.025f * weight)), bodyHz), 0f, 2.2f);
        // The boom starts at 1.5 times boomHz and sinks towards half of it: the rifle's 90 gives
        // 135 Hz at first and about 66 Hz at 0.18 s.
        sound.Mix(SoundBuffer.Tone(seconds, t => boomHz * MathF.Exp(-t * 8f) + boomHz * 0.5f, Env.AttackDecay(0.002f, 0.04f * weight)), 0f, 0.9f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, seconds, Env.Decay(0.05f * weight)), 700f), 0.02f, 0.9f);
        return sound.Finish(0.92f);
    }

    /// <summary>A dry mechanical click, its pitch set by <paramref name="hz"/>.</summary>
    public static float[] Click(Rng rng, float seconds, float hz, float ring = 0.004f)
    {
        var sound = new SoundBuffer(seconds);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.015f, Env.Decay(0.0015f)), hz, 3f), 0f, 2f);
        // The noise above is made 0.015 s long whatever seconds is, so seconds and ring shape just
        // this tone. It sits at 0.61 of hz: 2600 gives 1586 Hz.
        sound.Mix(SoundBuffer.Tone(seconds, hz * 0.61f, Env.Decay(ring)), 0f, 0.35f);
        return sound.Finish(0.6f);
    }

    public static float[] Reload(Rng rng)
    {
        var sound = new SoundBuffer(0.25f);
        sound.Mix(Click(rng, 0.05f, 2400f), 0f, 0.8f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.08f, Env.Swell(0.03f, 0.08f)), 1800f, 1.2f), 0.05f, 0.3f);
        sound.Mix(Click(rng, 0.08f, 1600f, 0.012f), 0.15f, 1f);
        return sound.Finish(0.6f);
    }

    public static float[] ClipOut(Rng rng)
    {
        var sound = new SoundBuffer(0.14f);
        // The click comes first and the slide follows, as a catch lets go before the clip moves.
        // ClipIn has the reverse order.
        sound.Mix(Click(rng, 0.05f, 2800f), 0f, 0.9f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.08f, Env.Swell(0.02f, 0.08f)), 1500f, 1.5f), 0.03f, 0.4f);
        return sound.Finish(0.55f);
    }

    public static float[] ClipIn(Rng rng)
    {
        var sound = new SoundBuffer(0.14f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.05f, Env.Swell(0.03f, 0.05f)), 1500f, 1.5f), 0f, 0.4f);
        // Starts 0.005 s before the slide has ended, which leaves no gap, and ends at 0.135 s,
        // just inside the 0.14 s buffer.
        sound.Mix(Click(rng, 0.09f, 1500f, 0.015f), 0.045f, 1f);
        return sound.Finish(0.6f);
    }

    public static float[] Bolt(Rng rng)
    {
        var sound = new SoundBuffer(0.22f);
        sound.Mix(Click(rng, 0.06f, 2000f, 0.008f), 0f, 1f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.07f, Env.Hold(0.005f, 0.05f, 0.015f)), 3000f, 2f), 0.03f, 0.2f);
        sound.Mix(Click(rng, 0.08f, 2600f, 0.01f), 0.11f, 1f);
        return sound.Finish(0.6f);
    }

    public static float[] ShellIn(Rng rng)
    {
        var sound = new SoundBuffer(0.1f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.04f, Env.Swell(0.02f, 0.04f)), 1200f, 1.2f), 0f, 0.5f);
        sound.Mix(Click(rng, 0.06f, 1100f, 0.01f), 0.03f, 1f);
        return sound.Finish(0.55f);
    }

    public static float[] Draw(Rng rng)
    {
        var sound = new SoundBuffer(0.22f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.14f, Env.Swell(0.06f, 0.14f)), t => 900f + 3000f * t, 1f), 0f, 0.5f);
        // Lands at 0.14 s, the moment the rustle of noise ends.
        sound.Mix(Click(rng, 0.07f, 2200f, 0.008f), 0.14f, 0.9f);
        return sound.Finish(0.55f);
    }

    public static float[] Scope(Rng rng)
    {
        var sound = new SoundBuffer(0.1f);
        // Clicks start 0.028 s apart and last 0.03 s, so they run together like a ratchet, rising
        // through 3200, 3500 and 3800 Hz.
        for (var i = 0; i < 3; i++) sound.Mix(Click(rng, 0.03f, 3200f + i * 300f), i * 0.028f, 0.7f);
        return sound.Finish(0.5f);
    }

    public static float[] HitBody(Rng rng)
    {
        var sound = new SoundBuffer(0.08f);
        // Falls from 150 Hz to 102 Hz over the 0.08 s. The line would reach zero at 0.25 s, which
        // limits how long this tone can be made.
        sound.Mix(SoundBuffer.Tone(0.08f, t => 150f - 600f * t, Env.AttackDecay(0.001f, 0.015f)), 0f, 1f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.05f, Env.Decay(0.01f)), 1200f), 0f, 1.5f);
        return sound.Finish(0.75f);
    }

    public static float[] HitHelmet(Rng rng)
    {
        var sound = new SoundBuffer(0.14f);
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.02f, Env.Decay(0.003f)), 2500f), 0f, 1f);
        foreach (var (hz, tau) in new[] { (1850f, 0.04f), (3120f, 0.025f), (4700f, 0.015f) }) sound.Mix(SoundBuffer.Tone(0.14f, hz, Env.Decay(tau)), 0f, 0.35f);
        return sound.Finish(0.7f);
    }

    public static float[] HitHead(Rng rng)
    {
        var sound = new SoundBuffer(0.12f);
        // HitBody comes back already finished, so 0.8 scales the whole thump. The layers below
        // enter 0.004 s later.
        sound.Mix(HitBody(rng), 0f, 0.8f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.05f, Env.Decay(0.008f)), 2600f, 1.5f), 0.004f, 1f);
        sound.Mix(SoundBuffer.Tone(0.1f, 2400f, Env.Decay(0.02f)), 0.004f, 0.25f);
        return sound.Finish(0.8f);
    }

    public static float[] HitWall(Rng rng)
    {
        var sound = new SoundBuffer(0.16f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.04f, Env.Decay(0.007f)), 1800f, 0.9f), 0f, 1.5f);
        sound.Mix(SoundBuffer.Tone(0.14f, t => 3400f - 9000f * t, Env.Swell(0.01f, 0.14f)), 0.01f, 0.18f);
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.1f, Env.Decay(0.03f)), 4000f), 0.01f, 0.25f);
        return sound.Finish(0.65f);
    }

    public static float[] KnifeSwish(Rng rng)
    {
        var sound = new SoundBuffer(0.24f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.24f, Env.Swell(0.09f, 0.24f)), t => 700f + 2600f * MathF.Sin(MathF.PI * t / 0.24f), 2.5f), 0f, 1f);
        return sound.Finish(0.6f);
    }

    public static float[] KnifeHit(Rng rng, bool hard)
    {
        var sound = new SoundBuffer(hard ? 0.22f : 0.16f);
        // The swish lasts 0.24 s, longer than either buffer length here, so this relies on how Mix
        // treats samples past the end. The blow enters at 0.03 s, well before the swish's sweep
        // peaks at 0.12 s.
        sound.Mix(KnifeSwish(rng), 0f, 0.3f);
        // A hard hit is lower and dies more slowly: 120 to 70 Hz, against 160 to 110 Hz for a soft
        // one.
        sound.Mix(SoundBuffer.Tone(0.1f, t => (hard ? 120f : 160f) - 500f * t, Env.AttackDecay(0.002f, hard ? 0.035f : 0.02f)), 0.03f, 1f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.08f, Env.Decay(0.015f)), 2200f, 1.2f), 0.03f, hard ? 1.4f : 0.9f);
        return sound.Finish(0.75f);
    }

    public static float[] KnifeWall(Rng rng)
    {
        var sound = new SoundBuffer(0.2f);
        sound.Mix(Filters.Highpass(SoundBuffer.Noise(rng, 0.03f, Env.Decay(0.004f)), 3000f), 0f, 1f);
        foreach (var (hz, tau) in new[] { (2750f, 0.05f), (4410f, 0.035f), (6180f, 0.02f) }) sound.Mix(SoundBuffer.Tone(0.2f, hz, Env.Decay(tau)), 0f, 0.3f);
        // The scrape's stages, 0.005 + 0.06 + 0.03, add up to 0.095 s and so fit in the 0.1 s of
        // noise.
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.1f, Env.Hold(0.005f, 0.06f, 0.03f)), 5000f, 3f), 0.01f, 0.25f);
        return sound.Finish(0.6f);
    }
}
