namespace QEX.Engine.Audio;

/// <summary>
/// Plays a clip with a volume, a pitch and looping, and fires one-shot clips. The state is kept here
/// so headless runs see the same <see cref="IsPlaying"/>; a window backend turns it into sound.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, float VolumeScale, int Frame)> _pendingOneShots = new();
    private bool _playing;
    private float _volume = 1f;
    private float _spatialBlend;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>0 plays the same everywhere; 1 fades fully with the distance to the listener.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Full volume up to this distance.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>No further fading beyond this distance.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Play the clip whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => _playing && IsActiveAndEnabled;

    /// <summary>Bumped by each <see cref="Play"/>, so the backend restarts the sound even when it is already playing.</summary>
    internal int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        _playing = true;
        Time = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        _playing = false;
        Time = 0f;
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _pendingOneShots.Add((clip, Math.Clamp(volumeScale, 0f, 1f), World.Time.FrameCount));
    }

    /// <summary>The one-shots asked for since the last call.</summary>
    internal List<(AudioClip Clip, float VolumeScale)> TakeOneShots()
    {
        var taken = new List<(AudioClip Clip, float VolumeScale)>();
        TakeOneShots(taken);
        return taken;
    }

    /// <summary>Moves the one-shots asked for since the last call into <paramref name="taken"/>, after what it holds.</summary>
    internal void TakeOneShots(List<(AudioClip Clip, float VolumeScale)> taken)
    {
        foreach (var (clip, scale, _) in _pendingOneShots) taken.Add((clip, scale));
        _pendingOneShots.Clear();
    }

    /// <summary>The device finished a clip whose length was not known.</summary>
    internal void MarkFinished()
    {
        if (!Loop) Stop();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    internal override void AddedToWorld() => ComponentSet<AudioSource>.Of(World).Add(this);
    internal override void RemovedFromWorld() => ComponentSet<AudioSource>.Of(World).Remove(this);

    protected override void OnDisable()
    {
        Stop();
        _pendingOneShots.Clear();
    }

    protected override void Update()
    {
        // Without a backend nobody takes one-shots; keep only this frame's (a loop, so no frame allocates).
        var frame = World.Time.FrameCount;
        for (var i = _pendingOneShots.Count - 1; i >= 0; i--)
            if (_pendingOneShots[i].Frame < frame) _pendingOneShots.RemoveAt(i);
        if (!_playing || Clip == null) return;
        Time += World.Time.UnscaledDeltaTime * Math.Max(0f, Pitch);
        if (Clip.Length <= 0f || Time < Clip.Length) return;
        if (Loop) Time %= Clip.Length;
        else Stop();
    }
}
