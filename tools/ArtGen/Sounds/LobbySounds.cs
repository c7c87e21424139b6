using QEX.ArtGen.Audio;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Sounds;

/// <summary>The lobby's cues: matchmaking starting, a room invite arriving and the match result opening.</summary>
public static class LobbySounds
{
    /// <summary>Under the content folder, where the client package keeps the lobby's sounds.</summary>
    public const string Folder = "ClientPackage/Assets/Bundles/Sounds/Lobby";

    public static IEnumerable<SoundFile> Files() =>
    [
        Lobby("start_match", StartMatch),
        Lobby("invite", _ => Invite()),
        Lobby("match_result", _ => MatchResult()),
    ];

    private static SoundFile Lobby(string name, Func<Rng, float[]> make) =>
        new(Folder + "/" + name + ".wav", () => make(Rng.For("lobby/" + name, ArtCatalog.Seed)));

    /// <summary>A rising run of four notes over a swelling whoosh: the search has begun.</summary>
    public static float[] StartMatch(Rng rng)
    {
        var sound = new SoundBuffer(0.9f);
        sound.Mix(Filters.Bandpass(SoundBuffer.Noise(rng, 0.6f, Env.Swell(0.45f, 0.6f)), t => 500f + 3000f * t / 0.6f, 2f), 0f, 0.35f);
        var notes = new[] { 392f, 523.25f, 659.25f, 783.99f };
        for (var i = 0; i < notes.Length; i++)
            sound.Mix(SoundBuffer.Tone(0.3f, notes[i], Env.AttackDecay(0.006f, 0.1f), p => 0.7f * SoundBuffer.Sine(p) + 0.3f * SoundBuffer.Triangle(p)), 0.09f * i, 0.7f);
        sound.Mix(SoundBuffer.Tone(0.5f, 1046.5f, Env.AttackDecay(0.008f, 0.16f)), 0.36f, 0.5f);
        return sound.Finish(0.6f);
    }

    /// <summary>A doorbell's two soft tones, asked twice.</summary>
    public static float[] Invite()
    {
        var sound = new SoundBuffer(0.7f);
        foreach (var (at, hz) in new[] { (0f, 880f), (0.16f, 659.25f), (0.36f, 880f), (0.46f, 1108.73f) })
            sound.Mix(SoundBuffer.Tone(0.24f, hz, Env.AttackDecay(0.004f, 0.07f)), at, 0.8f);
        return sound.Finish(0.55f);
    }

    /// <summary>A held major chord, its notes struck one after another.</summary>
    public static float[] MatchResult()
    {
        var sound = new SoundBuffer(1.2f);
        var chord = new[] { 261.63f, 329.63f, 392f, 523.25f };
        for (var i = 0; i < chord.Length; i++)
            sound.Mix(SoundBuffer.Tone(1.1f - 0.05f * i, chord[i], Env.Hold(0.01f, 0.5f, 0.45f), p => 0.8f * SoundBuffer.Sine(p) + 0.2f * SoundBuffer.Triangle(p)), 0.05f * i, 0.5f);
        return sound.Finish(0.6f);
    }
}
