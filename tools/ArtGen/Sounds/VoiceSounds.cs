using QEX.ArtGen.Audio;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Sounds;

/// <summary>
/// Radio call-outs of the grenade throws and of a round's start, one side's voice each: a buzz at a
/// speaking pitch shaped by vowel formants into a few syllables, hissed consonants between, all through a
/// narrow radio band. No words are spoken; each line has its own rhythm and vowels, and each variant its
/// own pitch and pace.
/// </summary>
public static class VoiceSounds
{
    /// <summary>Under the content folder, where the client package keeps voice lines by side.</summary>
    public const string Folder = "ClientPackage/Assets/Bundles/Sounds/Voice";

    /// <summary>Variants per side of each grenade's line (terrorists "leet", counter-terrorists "seal").</summary>
    public static readonly IReadOnlyList<(string Key, int Leet, int Seal)> Lines =
    [
        ("hegrenade", 4, 4),
        ("flashbang", 3, 3),
        ("smoke_grenade", 3, 3),
        ("incgrenade", 4, 3),
        ("round_start", 10, 17),
    ];

    private static readonly Dictionary<char, (float F1, float F2)> Vowels = new()
    {
        ['a'] = (730f, 1090f), ['e'] = (530f, 1840f), ['i'] = (300f, 2250f), ['o'] = (570f, 840f), ['u'] = (320f, 900f),
    };

    // Syllables: a consonant hiss ('s', 'f', 'h') or none ('-'), then a vowel.
    private static readonly Dictionary<string, string[]> Patterns = new(StringComparer.Ordinal)
    {
        ["hegrenade"] = ["fa", "-i", "-e", "ho", "-u"],
        ["flashbang"] = ["fa", "sa", "-a"],
        ["smoke_grenade"] = ["so", "-u", "ho"],
        ["incgrenade"] = ["-i", "sa", "fe", "-a"],
        ["round_start"] = ["ho", "-o", "-o", "fa", "-i"],
    };

    public static IEnumerable<SoundFile> Files()
    {
        foreach (var (key, leet, seal) in Lines)
        {
            for (var variant = 1; variant <= leet; variant++) yield return File("leet", key, variant, 168f);
            for (var variant = 1; variant <= seal; variant++) yield return File("seal", key, variant, 118f);
        }
    }

    private static SoundFile File(string side, string key, int variant, float pitch)
    {
        var name = $"{side}/{key}{variant:00}";
        return ArtCatalog.Voice(name, rng => Line(rng, Patterns[key], pitch));
    }

    internal static float[] Line(Rng rng, string[] syllables, float basePitch)
    {
        var pitch = basePitch * rng.Range(0.9f, 1.12f);
        var pace = rng.Range(0.85f, 1.15f);
        var sound = new SoundBuffer(0.08f + syllables.Length * 0.2f * pace);
        sound.Mix(RadioClick(rng), 0f, 0.5f);
        var at = 0.05f;
        for (var i = 0; i < syllables.Length; i++)
        {
            var consonant = syllables[i][0];
            if (consonant != '-')
            {
                sound.Mix(Hiss(rng, consonant), at, 0.5f);
                at += 0.045f * pace;
            }
            var length = rng.Range(0.1f, 0.15f) * pace;
            // The pitch falls over the line as a call-out does, with a lift on the first syllable.
            var from = pitch * (i == 0 ? 1.15f : 1f - 0.04f * i);
            sound.Mix(Syllable(rng, Vowels[syllables[i][1]], length, from), at, 1f);
            at += length + rng.Range(0.015f, 0.04f) * pace;
        }
        var radio = Filters.Lowpass(Filters.Highpass(sound.Samples, 320f), 3100f);
        for (var i = 0; i < radio.Length; i++) radio[i] = MathF.Tanh(radio[i] * 2.2f);
        var line = new SoundBuffer(radio.Length / (float)SoundBuffer.Rate + 0.001f);
        line.Mix(radio);
        line.Mix(Filters.Highpass(SoundBuffer.Noise(rng, radio.Length / (float)SoundBuffer.Rate, _ => 0.02f), 1200f));
        return line.Finish(0.7f);
    }

    /// <summary>A vowel: a glottal buzz through its two formants and a fixed third, gliding a little into the next.</summary>
    private static float[] Syllable(Rng rng, (float F1, float F2) vowel, float seconds, float pitch)
    {
        var wobble = rng.Range(0f, 6.28f);
        var buzz = SoundBuffer.Tone(seconds, t => pitch * (1f - 0.12f * t / seconds) + 3f * MathF.Sin(wobble + 38f * t), Env.Hold(0.015f, seconds - 0.045f, 0.03f), SoundBuffer.Saw);
        var glide = rng.Range(0.9f, 1.1f);
        var voice = new SoundBuffer(seconds);
        voice.Mix(Filters.Bandpass(buzz, t => vowel.F1 * (1f + (glide - 1f) * t / seconds), 5f), 0f, 1f);
        voice.Mix(Filters.Bandpass(buzz, t => vowel.F2 * (1f + (glide - 1f) * t / seconds), 9f), 0f, 0.55f);
        voice.Mix(Filters.Bandpass(buzz, 2600f, 12f), 0f, 0.25f);
        return voice.Samples;
    }

    private static float[] Hiss(Rng rng, char consonant)
    {
        var (hz, q) = consonant switch
        {
            's' => (4200f, 2.5f),
            'f' => (2600f, 1.2f),
            _ => (1500f, 0.8f),
        };
        return Filters.Bandpass(SoundBuffer.Noise(rng, 0.06f, Env.Swell(0.025f, 0.06f)), hz, q);
    }

    /// <summary>The press of the radio's key.</summary>
    private static float[] RadioClick(Rng rng) => Filters.Highpass(SoundBuffer.Noise(rng, 0.015f, Env.Decay(0.003f)), 2000f);
}
