/*
 * Follows sounds that AudioManager plays from pooled prefabs: RandomPlayAudio plays a clip, fades
 * if it is cut short, and returns to its pool. Budgets limit how many play at once, with one
 * shared by gunfire and others set by a template's own cap. The tests build prefabs with Template,
 * play them on the gun, pick up the player with Newest and move time on with Step.
 */
using System.Numerics;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public sealed class PooledSoundTests : IDisposable
{
    private readonly EngineWorld _world = new("sound");
    private readonly EngineLoop _loop;
    private readonly AudioManager _manager;
    private readonly GameObject _gun;

    public PooledSoundTests()
    {
        _loop = new EngineLoop(_world);
        _manager = new GameObject("Audio", _world).AddComponent<AudioManager>();
        _gun = new GameObject("Gun", _world);
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_manager.GameObject);
    }

    /// <summary>
    /// Zero switches a limit off, both for maxPlaySeconds and for maxConcurrent. The volume of 0.8
    /// is the full level that the fade checks compare against.
    /// </summary>
    private static Prefab Template(string name, float clipLength, float maxPlaySeconds = 0f, int maxConcurrent = 0, bool recycle = true) =>
        new(name, go =>
        {
            go.AddComponent<AudioSource>().Volume = 0.8f;
            var audio = go.AddComponent<RandomPlayAudio>();
            audio.audioClips.Add(new AudioClip("Sounds/" + name + ".wav", clipLength));
            audio.maxPlaySeconds = maxPlaySeconds;
            audio.maxConcurrentPlays = maxConcurrent;
            audio.recycleAfterPlay = recycle;
        });

    /// <summary>
    /// Relies on the latest player being the gun's last child, so it works just after a sound was
    /// played with the gun as its parent.
    /// </summary>
    private RandomPlayAudio Newest() => _gun.Transform.GetChild(_gun.Transform.ChildCount - 1).GameObject.GetComponent<RandomPlayAudio>()!;

    private void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++) _loop.Step(seconds);
    }

    [Fact]
    public void The_21st_gun_shot_fades_the_oldest_within_50ms_and_returns_it_to_its_pool()
    {
        var rifle = Template("ak47", clipLength: 2f);
        // The pistol's own cap of 100 has no effect here: gunfire from both templates counts
        // against one budget of 20.
        var pistol = Template("glock", clipLength: 2f, maxConcurrent: 100);
        var shots = new List<RandomPlayAudio>();
        // Twenty shots 0.01 s apart take 0.2 s, far less than the 2 s clip, so none has ended by
        // itself when the next shot comes.
        for (var i = 0; i < 20; i++)
        {
            _manager.PlayGunFireSound(i % 2 == 0 ? rifle : pistol, _gun.Transform);
            shots.Add(Newest());
            Step(0.01f);
        }
        var budget = shots[0].Budget!;
        Assert.Equal(20, budget.Count);
        Assert.All(shots, s => Assert.Same(budget, s.Budget));

        _manager.PlayGunFireSound(rifle, _gun.Transform);
        var oldest = shots[0];
        // The oldest shot leaves the budget at once, though it is still sounding, so the count
        // stays at 20 during the fade.
        Assert.Equal(20, budget.Count);
        Assert.False(budget.Contains(oldest));
        Assert.True(budget.Contains(Newest()));

        // After 0.02 s the volume is partway down; after 0.06 s in total the player is inactive
        // and back in the pool of its own template, although the budget was shared.
        Step(0.02f);
        Assert.True(oldest.GameObject.ActiveSelf);
        Assert.InRange(oldest.AudioSource!.Volume, 0.01f, 0.79f);

        Step(0.02f, frames: 2);
        Assert.False(oldest.GameObject.ActiveSelf);
        Assert.Equal("Pool_ak47", oldest.Transform.Parent!.GameObject.Name);
        Assert.All(shots.Skip(1), s => Assert.True(s.GameObject.ActiveSelf));
        Assert.Equal(20, budget.Count);

        _manager.PlaySound(rifle, Vector3.One); // the rifle pool hands the recycled player out again
        Assert.True(oldest.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, oldest.Transform.Position);
        // The fade had lowered this player's volume, so reuse has to restore the template's level.
        Assert.Equal(0.8f, oldest.AudioSource!.Volume);
    }

    [Fact]
    public void A_template_cap_steals_within_its_own_pool_and_no_cap_never_registers()
    {
        var capped = Template("step", clipLength: 1f, maxConcurrent: 2);
        var free = Template("wind", clipLength: 1f);
        for (var i = 0; i < 3; i++) _manager.PlaySound(capped, _gun.Transform);
        for (var i = 0; i < 5; i++) _manager.PlaySound(free, _gun.Transform);

        // The players come in the order played: three from the capped template, then five from the
        // free one. With a cap of 2 the third play pushes out the first, which loses its budget.
        // The free template doesn't create a budget, so the world has one.
        var players = _gun.GetComponentsInChildren<RandomPlayAudio>();
        Assert.Equal(2, players[1].Budget!.Count);
        Assert.Null(players[0].Budget);
        Assert.All(players.Skip(3), p => Assert.Null(p.Budget));
        Assert.Equal(1, SoundPlayBudgets.Of(_world).Count);
    }

    [Fact]
    public void Max_play_seconds_cuts_with_a_fade_on_game_time_and_recycles_on_real_time()
    {
        var cut = Template("cut", clipLength: 2f, maxPlaySeconds: 0.5f);
        _manager.PlaySound(cut, _gun.Transform);
        var player = Newest();

        // At 0.3 s the fade hasn't begun. It fills the last 0.15 s before the 0.5 s limit, so 0.4
        // s lies within it and at 0.5 s the player is recycled.
        Step(0.1f, frames: 3);
        Assert.Equal(0.8f, player.AudioSource!.Volume, 4);
        Step(0.1f);
        Assert.InRange(player.AudioSource.Volume, 0.01f, 0.79f); // fade from 0.35 s
        Step(0.1f);
        Assert.False(player.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_clip_shorter_than_the_limit_plays_whole_without_fade()
    {
        // The shorter of clip length and limit wins, and a limit of 0 leaves the clip whole.
        Assert.Equal(2f, RandomPlayAudio.ResolvePlayDuration(2f, 3f));
        Assert.Equal(2f, RandomPlayAudio.ResolvePlayDuration(2f, 0f));
        Assert.Equal(0.5f, RandomPlayAudio.ResolvePlayDuration(2f, 0.5f));

        _manager.PlaySound(Template("long", clipLength: 2f, maxPlaySeconds: 3f), _gun.Transform);
        var player = Newest();
        // At 1.9 s the volume is still full, so a clip that ends by itself gets no fade; at 2.1 s
        // the player has been recycled.
        Step(0.1f, frames: 19);
        Assert.Equal(0.8f, player.AudioSource!.Volume);
        Assert.True(player.GameObject.ActiveSelf);
        Step(0.1f, frames: 2);
        Assert.False(player.GameObject.ActiveSelf);
    }

    [Fact]
    public void Playing_again_restarts_at_full_volume_as_the_newest_with_a_new_recycle_time()
    {
        // The cap of 3 is above the two players used, so the fade seen here comes from the time
        // limit and not from eviction.
        var template = Template("re", clipLength: 1f, maxPlaySeconds: 0.5f, maxConcurrent: 3);
        _manager.PlaySound(template, _gun.Transform);
        var first = Newest();
        _manager.PlaySound(template, _gun.Transform);
        Step(0.1f, frames: 4); // first is fading

        // Played again at 0.4 s, it is due for recycling at 0.9 s. It is still active at 0.6 s,
        // past the first due time of 0.5 s, and gone at 1.0 s.
        first.PlayRandomAudio();
        Assert.Equal(0.8f, first.AudioSource!.Volume);
        Step(0.1f, frames: 2); // 0.6 s since the first play: the old recycle was cancelled
        Assert.True(first.GameObject.ActiveSelf);
        Step(0.1f, frames: 4);
        Assert.False(first.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_recycle_after_play_a_player_is_neither_budgeted_nor_recycled()
    {
        // The cap of 1 is ignored because the player doesn't recycle itself. After 0.5 s the 0.2 s
        // clip is long over and the object is still active.
        _manager.PlaySound(Template("loop", clipLength: 0.2f, maxConcurrent: 1, recycle: false), _gun.Transform);
        var player = Newest();
        Assert.Null(player.Budget);
        Step(0.1f, frames: 5);
        Assert.True(player.GameObject.ActiveSelf);
    }

    [Fact]
    public void Empty_clip_list_and_missing_marker_only_warn()
    {
        using var log = new LogCapture();
        // Made by hand and not by a pool, so it has neither clips nor a PoolObject. Recycle then
        // leaves it active.
        var go = new GameObject("loose", _world);
        var audio = go.AddComponent<RandomPlayAudio>();
        audio.PlayRandomAudio();
        Assert.Contains((LogLevel.Warning, "No audio clips available to play."), log.Lines);

        audio.Recycle();
        Assert.True(log.HasLineEnding(LogLevel.Warning, "No PoolObject component found for recycling."));
        Assert.True(go.ActiveSelf);
    }
}
