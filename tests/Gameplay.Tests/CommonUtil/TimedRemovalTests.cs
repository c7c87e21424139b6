/*
 * Covers the components that remove objects after a delay or on contact, the tick arithmetic
 * behind the networked one, and the volume setter. The arithmetic is checked alone first, then
 * through a server stepped at 30 ticks per second. The other components run in an EngineWorld
 * whose time moves by explicit EngineLoop steps, so no case waits on a real clock.
 */
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class TimedRemovalTests
{
    /// <summary>
    /// The result is the delay divided by the tick length, so 2.5 s at 64 ticks per second is 160.
    /// Zero, negative and NaN delays all give 0 ticks.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, 30u)]
    [InlineData(1f, 32, 32u)]
    [InlineData(0.1f, 30, 3u)]
    [InlineData(2.5f, 64, 160u)]
    [InlineData(0f, 30, 0u)]
    [InlineData(-1f, 30, 0u)]
    [InlineData(float.NaN, 30, 0u)]
    public void Delay_ticks_are_rounded_in_double_precision(float delay, int tickRate, uint expected) =>
        Assert.Equal(expected, DelayDespawnMath.DelayTicks(delay, 1.0 / tickRate));

    [Fact]
    public void One_second_at_a_single_precision_tick_of_a_30th_is_still_30_ticks()
    {
        // As a float, a 30th is slightly more than the exact value, so the quotient lands just
        // under 30 and a plain cut loses a whole tick.
        const float tick = 1f / 30f;
        Assert.Equal(29u, (uint)(1f / tick)); // what truncating a float quotient gives
        Assert.Equal(30u, DelayDespawnMath.DelayTicks(1f, tick));
        // Due means that at least 30 ticks have passed since tick 100: 129 is one short. In the
        // wrapped case 25 ticks lead up to 0 and 5 follow, which again makes 30.
        Assert.False(DelayDespawnMath.IsDue(129, 100, 30));
        Assert.True(DelayDespawnMath.IsDue(130, 100, 30));
        Assert.True(DelayDespawnMath.IsDue(5, uint.MaxValue - 24, 30)); // across the wrap
    }

    private static readonly Prefab Shell = new("Shell", go =>
    {
        go.AddComponent<NetworkObject>();
        go.AddComponent<DelayDespawn>().delayTime = 1f;
    });

    [Fact]
    public void A_timed_despawn_of_1s_at_30_ticks_per_second_despawns_on_tick_30()
    {
        var server = new NetPeer("server", new[] { Shell });
        server.Manager.TimeManager.TickRate = 30;
        Assert.True(server.Server.StartConnection());
        try
        {
            var shell = server.Instantiate(Shell);
            server.Server.Spawn(shell);
            var nob = shell.GetComponent<NetworkObject>()!;
            var time = server.Manager.TimeManager;
            var start = time.Tick;
            uint? despawnedOn = null;
            // Runs after each tick and keeps the first tick count at which the object is no longer
            // spawned, since ??= never overwrites a value. If the despawn never comes, the loop
            // ends after 40 steps and the null fails the assertion.
            time.OnPostTick += () => despawnedOn ??= nob.IsServerSpawned ? null : time.Tick - start;
            for (var i = 0; i < 40 && despawnedOn == null; i++) server.Step(1f / 30f);
            Assert.Equal(30u, despawnedOn);
        }
        finally
        {
            server.Server.StopConnection();
        }
    }

    [Fact]
    public void Delay_recycle_gives_a_pooled_copy_back_after_its_delay_each_time()
    {
        var world = new EngineWorld("recycle");
        var loop = new EngineLoop(world);
        var pool = new GameObjectPool(new Prefab("Blood", go => go.AddComponent<DelayRecycle>().delayTime = 0.3f), false, world);
        var blood = pool.Get()!;
        loop.Step(0.1f);
        loop.Step(0.1f);
        Assert.True(blood.ActiveSelf);
        // Two steps take the total from 0.2 to 0.4, well past 0.3, so the result does not hang on
        // how three float steps of 0.1 add up.
        loop.Step(0.1f);
        loop.Step(0.1f);
        Assert.False(blood.ActiveSelf);

        // The pool hands out the same object, and it must survive a first step: the countdown has
        // to restart on reuse, or the time already spent would recycle it at once.
        Assert.Same(blood, pool.Get());
        loop.Step(0.1f);
        Assert.True(blood.ActiveSelf);
    }

    [Fact]
    public void Delay_destroy_and_collisions_remove_their_objects()
    {
        var world = new EngineWorld("destroy");
        var loop = new EngineLoop(world);
        var timed = new Prefab("Timed", go => go.AddComponent<DelayDestroy>().delayTime = 0.25f);
        GameObject obj;
        // Instantiate takes no world argument, so the copy is made while this world is the current
        // one.
        using (world.MakeCurrent()) obj = timed.Instantiate();
        loop.Step(0.2f);
        Assert.True(obj.IsAlive);
        loop.Step(0.1f);
        Assert.False(obj.IsAlive);

        // With useTrigger left alone, a trigger collider is ignored and a solid one removes the
        // object; the flame below sets it and is removed by the trigger as well. A step follows
        // each call before the object's state is read.
        var solidOnly = new GameObject("bullet", world).AddComponent<DestroyOnCollision>();
        var trigger = new GameObject("zone", world).AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        var wall = new GameObject("wall", world).AddComponent<BoxCollider2D>();
        solidOnly.OnTriggerEnter2D(trigger);
        loop.Step(0.01f);
        Assert.True(solidOnly.IsAlive);
        solidOnly.OnTriggerEnter2D(wall);
        loop.Step(0.01f);
        Assert.False(solidOnly.IsAlive);

        var any = new GameObject("flame", world).AddComponent<DestroyOnCollision>();
        any.useTrigger = true;
        any.OnTriggerEnter2D(trigger);
        loop.Step(0.01f);
        Assert.False(any.IsAlive);
    }

    [Fact]
    public void Volume_setter_writes_only_real_changes()
    {
        var world = new EngineWorld("volume");
        var loop = new EngineLoop(world);
        var go = new GameObject("music", world);
        var source = go.AddComponent<AudioSource>();
        var setter = go.AddComponent<VolumeSetter>();
        setter.volume = 0f;
        loop.Step(0.01f);
        Assert.Equal(0f, source.Volume); // the first frame applies even a zero

        // Changing the source directly shows what the setter compares: its own volume against the
        // one it last applied, not against the source.
        source.Volume = 0.7f;
        loop.Step(0.01f);
        Assert.Equal(0.7f, source.Volume); // unchanged volume is not rewritten
        setter.volume = 0.4f;
        loop.Step(0.01f);
        Assert.Equal(0.4f, source.Volume);
    }
}
