/*
 * Plays menu music and ambience on simulated clips, stepping the loop by 0.1 s and watching which
 * clip the AudioSource holds. The menu tests follow a fake track, the wrong sound and the true
 * track in turn, and check that a missing fake track leaves silence. The ambience test checks that
 * clips change early and that all of them get played.
 */
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class MusicAndAmbienceTests
{
    private readonly EngineWorld _world = new("music");
    private readonly EngineLoop _loop;

    public MusicAndAmbienceTests() => _loop = new EngineLoop(_world);

    private static AudioClip Clip(string name, float length) => new("Sounds/" + name + ".wav", length);

    /// <summary>
    /// Sets the component up while its object is inactive, because playOnAwake acts on activation
    /// and needs the lists and the probability by then. Music may already be playing on return.
    /// </summary>
    private MainMenuBgm Bgm(Action<MainMenuBgm> setUp)
    {
        var go = new GameObject("bgm", _world);
        go.SetActive(false);
        var bgm = go.AddComponent<MainMenuBgm>();
        setUp(bgm);
        go.SetActive(true);
        return bgm;
    }

    [Fact]
    public void Fake_track_is_followed_by_the_wrong_sound_then_the_true_shuffle()
    {
        var fake = Clip("fake", 1f);
        var wrong = Clip("wrong", 0.5f);
        var real = Clip("real", 2f);
        var bgm = Bgm(b =>
        {
            b.fakeProbability = 1f;
            b.fakeBgmList.Add(fake);
            b.wrongSound = wrong;
            b.trueBgmList.Add(real);
            b.playOnAwake = true;
        });
        var source = bgm.GetComponent<AudioSource>()!;
        try
        {
            Assert.Same(fake, source.Clip);
            // Eleven steps reach 1.1 s, just past the 1 s fake track. Five more reach 1.6 s, past
            // the 0.5 s wrong sound.
            for (var i = 0; i < 11; i++) _loop.Step(0.1f);
            Assert.Same(wrong, source.Clip);
            for (var i = 0; i < 5; i++) _loop.Step(0.1f);
            Assert.Same(real, source.Clip);
            Assert.True(bgm.IsPlaying);

            bgm.Stop();
            // Three seconds outlast the 2 s track, so this also shows that no next track starts
            // after Stop.
            for (var i = 0; i < 30; i++) _loop.Step(0.1f);
            Assert.False(bgm.IsPlaying);
        }
        finally
        {
            EngineObject.DestroyImmediate(bgm.GameObject);
        }
    }

    [Fact]
    public void Always_fake_with_no_fake_tracks_plays_nothing()
    {
        var bgm = Bgm(b =>
        {
            b.fakeProbability = 1f;
            b.trueBgmList.Add(Clip("real", 2f));
            b.playOnAwake = true;
        });
        try
        {
            // The true list has a track, but it isn't used in place of the missing fake one.
            Assert.False(bgm.IsPlaying);
        }
        finally
        {
            EngineObject.DestroyImmediate(bgm.GameObject);
        }
    }

    [Fact]
    public void Ambience_moves_on_before_the_clip_ends_and_every_clip_comes_up()
    {
        var clips = new[] { Clip("a", 1.5f), Clip("b", 1.5f), Clip("c", 1.5f) };
        var go = new GameObject("ambience", _world);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<AudioClipsStore>().audioClips.AddRange(clips);
        go.AddComponent<EnvironmentSoundsMaker>().changeClipLeftTime = 1f;
        go.SetActive(true);

        var seen = new HashSet<AudioClip>();
        var restarts = 0;
        var last = 0f;
        // The run lasts 40 s. With a change after at most 0.6 s there are about 66 changes, so
        // asking for more than 50 leaves some room.
        for (var i = 0; i < 400; i++)
        {
            _loop.Step(0.1f);
            // Playback time falling back marks a new start, even when the same clip is chosen
            // twice running.
            if (source.Time < last) restarts++;
            last = source.Time;
            seen.Add(source.Clip!);
            // The change is due at 1.5 − 1 = 0.5 s, and one more step of 0.1 s may pass before it
            // is seen.
            Assert.True(source.Time <= 0.6f); // switched with a second left of 1.5 s
        }
        Assert.True(restarts > 50);
        Assert.Equal(clips.ToHashSet(), seen);
    }
}
