/*
 * Checks the playback state of AudioSource and the volume computed from distance, without
 * listening to any output. A source is placed in the world of an EngineLoop, and stepping that
 * loop moves playback on. One-shot sounds are instead queued on the source until TakeOneShots
 * collects them or a step drops them.
 */
using QEX.Engine.Audio;
using Xunit;

namespace QEX.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no clock or world is
    /// carried over.
    /// </summary>
    private readonly EngineLoop _loop = new(new EngineWorld("audio"));

    /// <summary>
    /// With frames of 0.1 s, a 1 s clip still plays at 0.9 s and has ended at 1.1 s. Pitch 2 halves
    /// its duration to 0.5 s, so it is over at 0.6 s. The counts avoid the exact end, where float
    /// rounding could decide.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 9, true)]
    [InlineData(1f, false, 11, false)]
    [InlineData(2f, false, 6, false)]
    [InlineData(1f, true, 25, true)]
    public void A_clip_plays_for_its_length_at_its_pitch_unless_it_loops(float pitch, bool loop, int frames, bool playing)
    {
        var source = Source(new AudioClip("Sounds/shot.wav", length: 1f));
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();

        _loop.Step(0.1f, frames);

        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Time_scale_does_not_slow_sound()
    {
        var source = Source(new AudioClip("Sounds/shot.wav", length: 1f));
        source.Play();
        _loop.World.Time.TimeScale = 0f;

        _loop.Step(0.1f, 11);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_and_play_on_awake_restarts_on_enable()
    {
        var source = Source(new AudioClip("Sounds/loop.wav"));
        source.PlayOnAwake = true;
        source.Play();
        _loop.Step(0.1f);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // A one-shot requested while the object is inactive is dropped, not kept for later.
        source.PlayOneShot(new AudioClip("Sounds/click.wav"));
        Assert.Empty(source.TakeOneShots());

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        // Enabling starts the clip from the beginning instead of resuming where it was stopped.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Play_without_a_clip_does_nothing_and_values_stay_in_range()
    {
        var source = Source(null);
        source.Play();
        source.Volume = 3f;

        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Volume);
        Assert.Throws<ArgumentException>(() => new AudioClip(" "));
    }

    [Fact]
    public void One_shots_wait_for_the_frame_to_be_drawn_but_never_pile_up_headless()
    {
        var source = Source(null);
        _loop.Step(0.1f);
        source.PlayOneShot(new AudioClip("Sounds/click.wav"), 0.5f);
        Assert.Single(source.TakeOneShots());

        // Nobody collects the sounds here, so the step after each request has to clear the queue.
        for (var i = 0; i < 5; i++)
        {
            source.PlayOneShot(new AudioClip("Sounds/click.wav"));
            _loop.Step(0.1f);
        }
        Assert.Empty(source.TakeOneShots());
    }

    /// <summary>
    /// Full blending gives volume * MinDistance / distance, with the distance held between 1 and
    /// 100: 0.8 / 4 = 0.2, and 1000 counts as 100, giving 0.008. A blend of 0.5 lies halfway
    /// between 0.8 and 0.2, at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f, 0.8f)]
    [InlineData(1f, 0.5f, 0.8f)]
    [InlineData(1f, 4f, 0.2f)]
    [InlineData(0.5f, 4f, 0.5f)]
    [InlineData(1f, 1000f, 0.008f)]
    public void Positional_sources_fade_with_the_distance_to_the_listener(float spatialBlend, float distance, float volume)
    {
        var source = Source(null);
        source.Volume = 0.8f;
        source.SpatialBlend = spatialBlend;
        source.MinDistance = 1f;
        source.MaxDistance = 100f;
        source.Transform.Position = new System.Numerics.Vector3(distance, 0f, 0f);

        Assert.Equal(volume, AudioRolloff.Volume(source, System.Numerics.Vector3.Zero), 4);
        // Without a listener position there is no distance, so the plain volume applies.
        Assert.Equal(0.8f, AudioRolloff.Volume(source, null), 4);
        source.Mute = true;
        Assert.Equal(0f, AudioRolloff.Volume(source, System.Numerics.Vector3.Zero));
    }

    private AudioSource Source(AudioClip? clip)
    {
        var source = new GameObject("speaker", _loop.World).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }
}
