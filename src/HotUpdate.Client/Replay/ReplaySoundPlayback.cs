using System.Numerics;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;

namespace Replay;

/// <summary>
/// Plays a replay's Sound events through the sound library as playback passes them: sound objects and loops from
/// their templates where they were recorded, clips at their place, footsteps with the library's footstep clips, and
/// the clips heard by everyone without a place. Loops sound only while playback runs over their ticks; a seek
/// plays nothing of what it skips.
/// </summary>
public sealed class ReplaySoundPlayback : Component
{
    /// <summary>Positional clips at once; a further one takes over the one that started first.</summary>
    public const int MaxPlacedClips = 16;

    private const float PlacedClipMaxDistance = 40f;

    private readonly List<ReplaySoundCue> _due = new();
    private readonly List<AudioSource> _placed = new();
    private readonly Dictionary<int, GameObject> _sounding = new();
    private ReplaySoundLibrary? _library;
    private ReplaySoundSchedule? _schedule;
    private AudioSource? _everywhere;
    private int _nextPlaced;

    /// <summary>The replay's sounds from the library, heard from the point (the middle of the view).</summary>
    public void Load(ReplaySoundSchedule schedule, ReplaySoundLibrary library, Vector2 listenerAt)
    {
        _schedule = schedule;
        _library = library;
        _everywhere = GameObject.AddComponent<AudioSource>();
        var listener = new GameObject("ReplayListener", World);
        listener.Transform.SetParent(Transform, worldPositionStays: false);
        listener.Transform.Position = new Vector3(listenerAt, 0f);
        listener.AddComponent<AudioListener>();
        if (AudioManager.InstanceIn(World) == null) GameObject.AddComponent<AudioManager>();
    }

    /// <summary>
    /// Playback moved from one tick to the next: when it plays, the one-shots after the first up to the second
    /// sound and the loops over the second tick sound; otherwise everything falls silent.
    /// </summary>
    public void Advance(uint fromExclusive, uint toInclusive, bool playing)
    {
        if (_schedule == null || _library == null) return;
        if (playing)
        {
            _due.Clear();
            _schedule.OneShotsBetween(fromExclusive, toInclusive, _due);
            foreach (var cue in _due) Play(cue);
        }
        for (var i = 0; i < _schedule.Loops.Count; i++) Keep(i, playing && ReplaySoundSchedule.Sounds(_schedule.Loops[i], toInclusive));
    }

    public void Silence()
    {
        foreach (var loop in _sounding.Values) Destroy(loop);
        _sounding.Clear();
        foreach (var source in _placed) source.Stop();
    }

    protected override void OnDestroy() => Silence();

    private void Play(ReplaySoundCue cue)
    {
        switch (cue.Kind)
        {
            case ReplaySoundSchedule.SoundInWorld:
                if (_library!.FindTemplate(cue.Name) is { } template) AudioManager.InstanceIn(World)?.PlaySound(template, new Vector3(cue.Position, 0f));
                break;
            case ReplaySoundSchedule.Clip2D:
                _everywhere?.PlayOneShot(_library!.FindClip(cue.Name));
                break;
            case ReplaySoundSchedule.Footstep:
                PlayAt(_library!.FootstepClip((int)cue.Tick + cue.Actor), cue.Position);
                break;
            case ReplaySoundSchedule.ClipAt:
                PlayAt(_library!.FindClip(cue.Name), cue.Position);
                break;
        }
    }

    private void PlayAt(AudioClip? clip, Vector2 at)
    {
        if (clip == null) return;
        var source = _placed.Find(s => !s.IsPlaying);
        if (source == null && _placed.Count < MaxPlacedClips)
        {
            var placed = new GameObject("ReplayClip", World);
            placed.Transform.SetParent(Transform, worldPositionStays: false);
            source = placed.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.MaxDistance = PlacedClipMaxDistance;
            _placed.Add(source);
        }
        source ??= _placed[_nextPlaced++ % _placed.Count];
        source.Transform.Position = new Vector3(at, 0f);
        source.Clip = clip;
        source.Play();
    }

    private void Keep(int index, bool sounding)
    {
        var isSounding = _sounding.TryGetValue(index, out var loop);
        if (sounding == isSounding) return;
        if (!sounding)
        {
            Destroy(loop!);
            _sounding.Remove(index);
            return;
        }
        var recorded = _schedule!.Loops[index];
        if (_library!.FindTemplate(recorded.Name) is not { } template) return;
        var made = template.Instantiate(new Vector3(recorded.Position, 0f), Quaternion.Identity, Transform, World);
        if (made.GetComponent<RandomPlayAudio>() is { } player) player.PlayRandomAudio();
        else made.GetComponent<AudioSource>()?.Play();
        _sounding[index] = made;
    }
}
