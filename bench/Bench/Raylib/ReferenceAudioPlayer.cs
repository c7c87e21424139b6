/*
 * Brings the sound device in line with the world's audio sources on each call of Sync. Sync
 * advances the device, starts the one-shots queued on a source, then lets SyncVoice match that
 * source's lasting voice to its clip, volume and play count. Voices whose source has gone and
 * one-shots that have ended are removed afterwards. Both kinds of voice come from NewVoice, which
 * loads a clip's sound when it has none stored and shares it between voices.
 */
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Raylib;

namespace QEX.Bench.Raylib;

/// <summary>
/// The audio player as it was, kept as the reference the frame benchmark measures against in the same run:
/// every frame it finds the listener and the sources among all components, and collects the live sources,
/// each source's one-shots and the voices gone in new collections.
/// </summary>
internal sealed class ReferenceAudioPlayer : IDisposable
{
    private readonly ISoundDevice _device;
    private readonly Func<string, string> _resolvePath;
    private readonly NativeObjects<Loaded> _sounds;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// The clip sits beside its voice, so it stays reachable while the shot plays.
    /// </summary>
    private readonly List<(int Voice, AudioClip Clip)> _oneShots = new();

    public ReferenceAudioPlayer(ISoundDevice device, Func<string, string> resolvePath)
    {
        _device = device;
        _resolvePath = resolvePath;
        _sounds = new NativeObjects<Loaded>(s => _device.Unload(s.Id), s => s.Bytes);
    }

    public void Sync(EngineWorld world)
    {
        _device.Advance(world.Time.UnscaledDeltaTime);
        _sounds.FreeReleased();
        var live = new HashSet<AudioSource>();
        var listener = world.FindComponents<AudioListener>().FirstOrDefault(l => l.Enabled)?.Transform.Position;
        foreach (var source in world.FindComponents<AudioSource>())
        {
            live.Add(source);
            var volume = AudioRolloff.Volume(source, listener);
            var taken = new List<(AudioClip Clip, float VolumeScale)>();
            source.TakeOneShots(taken);
            foreach (var (clip, scale) in taken) PlayOneShot(source, clip, volume * scale);
            SyncVoice(source, volume);
        }

        // ToList copies the keys first, so the loop removes entries without a live query running
        // over the dictionary.
        foreach (var gone in _voices.Keys.Where(s => !live.Contains(s)).ToList())
        {
            _device.RemoveVoice(_voices[gone].Id);
            _voices.Remove(gone);
        }
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_device.IsPlaying(_oneShots[i].Voice)) continue;
            _device.RemoveVoice(_oneShots[i].Voice);
            _oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Voices are removed before the sounds they play are unloaded.
        foreach (var voice in _voices.Values) _device.RemoveVoice(voice.Id);
        foreach (var shot in _oneShots) _device.RemoveVoice(shot.Voice);
        _sounds.Dispose();
        _voices.Clear();
        _oneShots.Clear();
    }

    private void SyncVoice(AudioSource source, float volume)
    {
        _voices.TryGetValue(source, out var voice);
        if (!source.IsPlaying || source.Clip == null)
        {
            // The stopped voice stays in the dictionary and is used again if the same clip is
            // played later.
            if (voice != null && _device.IsPlaying(voice.Id)) _device.Stop(voice.Id);
            return;
        }

        if (voice == null || voice.Clip != source.Clip)
        {
            if (voice != null) _device.RemoveVoice(voice.Id);
            if (NewVoice(source.Clip) is not { } id)
            {
                _voices.Remove(source);
                return;
            }
            // Starting one behind the source makes the comparison below differ, so a new voice
            // plays at once: a PlayCount of 3 is stored as 2, then set to 3.
            voice = new Voice(source.Clip, id, source.PlayCount - 1);
            _voices[source] = voice;
        }

        // A zero or negative pitch reaches the device as 0.01.
        _device.Set(voice.Id, volume, Math.Max(0.01f, source.Pitch));
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            Play(voice.Id);
        }
        else if (!_device.IsPlaying(voice.Id))
        {
            // The play count is unchanged but the device has gone quiet: a looping source is
            // started again, and a clip without a positive length marks its source finished.
            if (source.Loop) Play(voice.Id);
            else if (source.Clip.Length <= 0f) source.MarkFinished();
        }
    }

    private void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (NewVoice(clip) is not { } id) return;
        // Set only here, so a one-shot keeps the volume and pitch it started with.
        _device.Set(id, volume, Math.Max(0.01f, source.Pitch));
        Play(id);
        _oneShots.Add((id, clip));
    }

    private void Play(int voice) => _device.Play(voice);

    private int? NewVoice(AudioClip clip)
    {
        if (!_sounds.TryGet(clip, clip.Location, out var sound))
        {
            var path = clip.Location == null ? null : _resolvePath(clip.Location);
            var id = _device.Load(clip, path);
            if (id < 0) EngineLog.Warning("Sound not found: " + (clip.Location ?? clip.Name));
            sound = id < 0 ? null : new Loaded(id, clip.WavBytes?.LongLength ?? (path != null ? new FileInfo(path).Length : 0));
            // A failed load is stored too, as null, so a later lookup can find it and return no
            // voice without loading again.
            _sounds.Add(clip, clip.Location, sound);
        }
        return sound != null ? _device.AddVoice(sound.Id) : null;
    }

    /// <summary>A sound on the device and about how much memory its samples take.</summary>
    private sealed record Loaded(int Id, long Bytes);

    private sealed class Voice(AudioClip clip, int id, int playCount)
    {
        public AudioClip Clip { get; } = clip;
        public int Id { get; } = id;
        public int PlayCount { get; set; } = playCount;
    }
}
