/*
 * Takes a planted bomb through countdown, launch and blast, and checks what a client, the
 * recorder, the characters and dropped items get from it. The stages are reached by stepping the
 * arena's rig or by calling Launch and Explode on the server. A counter on onExplode tells how
 * many blasts came, and the DamageLog on a victim tells what it was dealt. Explode does nothing
 * before Launch, so the order of those calls matters.
 */
using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Gameplay.Tests.Combat;
using Xunit;

namespace QEX.Gameplay.Tests.Objective;

public class CountdownTests
{
    /// <summary>
    /// The countdown is 1440 ticks, 45 s at 32 ticks a second. The victims stand 2 and about 6.4
    /// (the root of 25 + 16) from the bomb, so the damage curve is checked at two points, while the
    /// third character is out of reach at the other site.
    /// </summary>
    [Fact]
    public void TheBombBeepsFasterLaunchesAfterItsCountdownAndBlowsUpASecondLater()
    {
        using var arena = new BombArena();
        var client = arena.Clients[0];
        var near = arena.SpawnCharacter(BombArena.SiteA + new Vector2(0f, 2f), Team.CounterTerrorists);
        var hurt = arena.SpawnCharacter(BombArena.SiteA + new Vector2(-5f, -4f), Team.CounterTerrorists);
        var far = arena.SpawnCharacter(BombArena.SiteB, Team.Terrorist);
        var deaths = new List<DeadInfo>();
        near.GetComponent<HealthStateManage>()!.onDead += deaths.Add;
        var dropper = far.GetComponent<ItemManage>()!;
        var gun = arena.DropAt(arena.NewRifle(), BombArena.SiteA + new Vector2(0f, -3f), dropper);
        var lyingBomb = arena.DropAt(arena.NewBomb(), BombArena.SiteA + new Vector2(-2f, 0f), dropper);
        var bomb = arena.PlantAt(BombArena.SiteA);
        var exploded = 0;
        bomb.onExplode += () => exploded++;
        var onClient = arena.OnClient<AudioSource>(client, bomb.GameObject);
        var beeps = new List<(double At, double Countdown)>();
        var clientBomb = arena.OnClient<Bomb>(client, bomb.GameObject);
        double? plantedSeen = null;

        while (arena.Time.Tick < bomb.PlantTick + 1440)
        {
            arena.Rig.Step();
            // The null check keeps the first client time at which its copy of the bomb is planted;
            // the first beep is measured from it.
            if (plantedSeen == null && clientBomb.stage == Bomb.Stage.Planted) plantedSeen = client.World.Time.TimeAsDouble;
            // Taken on each step so that a beep gets the time of the step it sounded in.
            foreach (var shot in onClient.TakeOneShots())
                if (shot.Clip.Name == "bomb_beep")
                    beeps.Add((client.World.Time.TimeAsDouble, BombMath.ElapsedSeconds(client.Manager.TimeManager.Tick, bomb.PlantTick, 1.0 / 32)));
        }
        // At 1440 ticks the bomb must still be planted; one more tick launches it.
        Assert.Equal(Bomb.Stage.Planted, bomb.stage);
        arena.Rig.StepTicks(1);
        Assert.Equal(Bomb.Stage.Launched, bomb.stage);
        arena.Rig.StepUntil(() => arena.Recorded.Count("TryRecordClip3D", "bomb_armed") == 1, what: "the launch recorded");

        // Beeps come on the client's ticks, so each interval is the formula's at the client's countdown, rounded up to a tick.
        Assert.InRange(beeps[0].At - plantedSeen!.Value, 0.952, 0.952 + 1.0 / 32 + 0.02);
        // Samples the interval across the countdown. A further beep has to follow the one sampled
        // at 44.5 s, or index + 1 runs off the list.
        foreach (var at in new[] { 1.0, 10, 20, 30, 40, 44.5 })
        {
            var index = beeps.FindIndex(b => b.Countdown >= at);
            var interval = beeps[index + 1].At - beeps[index].At;
            var expected = BombMath.BeepInterval(beeps[index].Countdown);
            Assert.InRange(interval, expected - 0.02, expected + 1.0 / 32 + 0.02);
        }
        Assert.InRange(arena.Recorded.Count("TryRecordClip3D", "bomb_beep"), beeps.Count - 2, beeps.Count + 2);

        var (gunAt, lyingBombAt) = (gun.Transform.Position2D, lyingBomb.Transform.Position2D);
        // Read after the wait for the recording, so that wait uses up part of the 0.05 s allowed
        // around the one second.
        var launched = arena.Rig.Server.World.Time.TimeAsDouble;
        arena.Rig.StepUntil(() => exploded > 0, what: "the blast");
        Assert.InRange(arena.Rig.Server.World.Time.TimeAsDouble - launched, 0.95, 1.05);
        arena.Rig.Step(64);
        Assert.Equal(1, exploded);
        Assert.Equal(1, arena.Recorded.Count("TryRecordSound3D", "BombExplosion"));

        var curve = bomb.explodeDamageByDistance!;
        foreach (var (victim, distance) in new[] { (near, 2f), (hurt, Vector2.Distance(hurt.Transform.Position2D, BombArena.SiteA)) })
        {
            var hit = Assert.Single(victim.GetComponent<DamageLog>()!.Hits);
            // The curve takes the distance as a fraction of explodeDistance, not in world units.
            Assert.Equal(curve.Evaluate(distance / bomb.explodeDistance), hit.Damage, 2);
            Assert.Equal((null, "c4", HitType.Body, 1f, true, false), (hit.FromPlayerInfo, hit.ItemTypeId, hit.HitType, hit.ArmorPenetration, hit.IsSlowDown, hit.CanBlindKill));
            Assert.Equal(Vector2.Normalize(victim.Transform.Position2D - BombArena.SiteA), hit.HurtDirection);
        }
        Assert.Empty(far.GetComponent<DamageLog>()!.Hits);
        var death = Assert.Single(deaths);
        Assert.Equal((null, "c4"), (death.KillerInfo, death.ItemTypeId));
        // The gun lay 3 below the bomb, so a push away from the blast lowers its Y. The lying bomb
        // is not pushed and must keep its exact position.
        Assert.True(gun.Transform.Position2D.Y < gunAt.Y - 1f, $"the gun moved from {gunAt} to {gun.Transform.Position2D}");
        Assert.Equal(lyingBombAt, lyingBomb.Transform.Position2D);
    }

    /// <summary>
    /// The removal has to fall in the second between launch and blast. The 160 steps after it give
    /// a blast that was still pending time to show.
    /// </summary>
    [Theory]
    [InlineData("despawned")]
    [InlineData("stopped")]
    public void ABombRemovedOrStoppedBetweenLaunchAndBlastNeverBlowsUp(string how)
    {
        using var arena = new BombArena();
        var near = arena.SpawnCharacter(BombArena.SiteA + new Vector2(0f, 2f), Team.CounterTerrorists);
        var bomb = arena.PlantAt(BombArena.SiteA);
        var exploded = 0;
        bomb.onExplode += () => exploded++;
        arena.Rig.OnServer(bomb.Launch);
        arena.Rig.Step(16);
        if (how == "despawned") arena.Rig.OnServer(() => arena.Server.Server.Despawn(bomb.GameObject));
        else arena.Rig.OnServer(bomb.StopTimer);
        arena.Rig.Step(160);

        Assert.Equal(0, exploded);
        Assert.Empty(near.GetComponent<DamageLog>()!.Hits);
        Assert.Equal(0, arena.Recorded.Count("TryRecordSound3D", "BombExplosion"));
    }

    [Fact]
    public void TheBlastComesOnceOnlyFromALaunchedBombAndHurtsEachObjectOnce()
    {
        using var arena = new BombArena();
        var bomb = arena.PlantAt(BombArena.SiteA);
        // The blast covers both colliders of this object, so one entry in each log shows that
        // damage goes out per object, not per collider.
        var (first, second) = arena.Rig.OnServer(() =>
        {
            var target = new GameObject("TwoBodies", arena.Server.World) { Layer = GameLayers.Player };
            target.Transform.Position2D = BombArena.SiteA + new Vector2(1f, 1f);
            target.AddComponent<CircleCollider2D>().Radius = 0.3f;
            target.AddComponent<CircleCollider2D>().Offset = new Vector2(0.2f, 0f);
            return (target.AddComponent<DamageLog>(), target.AddComponent<DamageLog>());
        });
        var exploded = 0;
        bomb.onExplode += () => exploded++;

        // Still planted, so this call must do nothing. After Launch two calls give one blast, and
        // the 100 steps let the launch's own timer run out without adding another.
        arena.Rig.OnServer(bomb.Explode);
        Assert.Equal(0, exploded);
        arena.Rig.OnServer(bomb.Launch);
        arena.Rig.OnServer(bomb.Explode);
        arena.Rig.OnServer(bomb.Explode);
        arena.Rig.Step(100);

        Assert.Equal(1, exploded);
        var (a, b) = (Assert.Single(first.Hits), Assert.Single(second.Hits));
        Assert.NotSame(a, b);
        Assert.Equal(a.Damage, b.Damage);
    }
}
