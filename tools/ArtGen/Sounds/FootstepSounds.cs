/*
 * Synthesises a footstep as an array of samples, with one recipe per floor kind. SoundCatalog
 * walks Floors and counts up to Variants, and Step hands the caller's Rng to the matching private
 * method, which layers noise bursts and decaying tones in a SoundBuffer and returns the finished
 * result. No state is kept between calls, so takes on one floor differ through the random draws
 * alone, and reordering those draws changes the sound made from a given seed.
 */
using QEX.ArtGen.Audio;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Sounds;

/// <summary>One step on each kind of floor; the variants differ in pitch and grit.</summary>
public static class FootstepSounds
{
    public const int Variants = 3;
    /// <summary>
    /// A name added here needs an arm in Step, which throws for a name it doesn't know. The name
    /// also becomes part of the file name.
    /// </summary>
    public static readonly string[] Floors = ["concrete", "tiles", "wood", "sand", "metal"];

    public static float[] Step(string floor, Rng rng) => floor switch
    {
        "concrete" => Concrete(rng),
        "tiles" => Tiles(rng),
        "wood" => Wood(rng),
        "sand" => Sand(rng),
        "metal" => Metal(rng),
        _ => throw new ArgumentOutOfRangeException(nameof(floor), "No footstep for " + floor),
    };

    private static float[] Concrete(Rng rng)
    {
        var pitch = rng.Range(0.9f, 1.1f);
        var sound = new SoundBuffer(0.16f);
        sound.Mix(SoundBuffer.Tone(0.08f, t => 95f * pitch - 200f * t, Env.AttackDecay(0.002f, 0.018f)), 0f, 0.8f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.05f, Env.AttackDecay(0.002f, 0.012f)), 1400f * pitch, 1.2f), 0f, 1.4f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.1f, Env.Swell(0.03f, 0.1f)), 2600f * pitch, 1.5f), 0.03f, 0.35f);
        return sound.Finish(0.7f);
    }

    private static float[] Tiles(Rng rng)
    {
        var pitch = rng.Range(0.92f, 1.08f);
        var sound = new SoundBuffer(0.14f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.03f, Env.Decay(0.006f)), 3200f * pitch, 2f), 0f, 1.6f);
        sound.Mix(SoundBuffer.Tone(0.06f, 2150f * pitch, Env.Decay(0.012f)), 0f, 0.25f);
        sound.Mix(SoundBuffer.Tone(0.06f, 110f * pitch, Env.Decay(0.014f)), 0f, 0.5f);
        return sound.Finish(0.65f);
    }

    private static float[] Wood(Rng rng)
    {
        var pitch = rng.Range(0.9f, 1.1f);
        var sound = new SoundBuffer(0.18f);
        sound.Mix(SoundBuffer.Tone(0.12f, 170f * pitch, Env.AttackDecay(0.002f, 0.03f)), 0f, 0.8f);
        sound.Mix(SoundBuffer.Tone(0.1f, 345f * pitch, Env.AttackDecay(0.002f, 0.02f)), 0f, 0.4f);
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.06f, Env.Decay(0.012f)), 900f), 0f, 1.6f);
        // About half the takes get this faint higher tone 0.05 s in. The draw comes last, so its
        // outcome leaves the layers above unchanged.
        if (rng.Chance(0.5f)) sound.Mix(SoundBuffer.Tone(0.05f, 620f * pitch, Env.Swell(0.01f, 0.05f), SoundBuffer.Triangle), 0.05f, 0.12f);
        return sound.Finish(0.7f);
    }

    private static float[] Sand(Rng rng)
    {
        var sound = new SoundBuffer(0.2f);
        // A crunch is many tiny grains giving way.
        for (var i = 0; i < 40; i++)
        {
            var at = rng.Range(0f, 0.14f);
            var grain = Filters.Highpass(SoundBuffer.Noise(rng, 0.012f, Env.Decay(0.002f)), 1800f);
            // Later grains are quieter: the factor falls from 1 at the start to 0.125 at 0.14 s,
            // and dividing by 0.16 keeps it above zero.
            sound.Mix(grain, at, rng.Range(0.3f, 1f) * (1f - at / 0.16f));
        }
        sound.Mix(Filters.Lowpass(SoundBuffer.Noise(rng, 0.12f, Env.Swell(0.02f, 0.12f)), 500f), 0f, 1.2f);
        return sound.Finish(0.55f);
    }

    private static float[] Metal(Rng rng)
    {
        var pitch = rng.Range(0.94f, 1.06f);
        var sound = new SoundBuffer(0.26f);
        // Higher partials are quieter and die sooner. The random pitch moves the four together,
        // while the noise and the 90 Hz thump below stay put.
        foreach (var (hz, gain, tau) in new[] { (520f, 0.5f, 0.06f), (1310f, 0.35f, 0.04f), (2170f, 0.25f, 0.03f), (3390f, 0.12f, 0.02f) })
            sound.Mix(SoundBuffer.Tone(0.26f, hz * pitch, Env.Decay(tau)), 0f, gain);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.03f, Env.Decay(0.005f)), 2500f, 1f), 0f, 1f);
        sound.Mix(SoundBuffer.Tone(0.06f, 90f, Env.Decay(0.015f)), 0f, 0.6f);
        return sound.Finish(0.65f);
    }
}
