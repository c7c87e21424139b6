using System.Numerics;
using Character;
using GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class LagCompensationTests
{
    [Fact]
    public void RewindReachesAtMostTheHistoryAndRestoresPresentPositions()
    {
        using var rig = new CombatRig(clients: 0);
        var target = rig.SpawnTarget(Vector2.Zero);
        var time = rig.Server.Manager.TimeManager;
        time.OnTick += () => target.Transform.Position2D = new Vector2(time.Tick, 0);
        rig.Session.StepUntil(() => time.Tick > 40);
        rig.Session.Step(1);
        var now = time.Tick;
        Assert.Equal(6u, rig.Lag.MaxLagTick);

        float RewoundX(uint tick)
        {
            var x = float.NaN;
            rig.Lag.RunInBacktrack(() => x = target.Transform.Position2D.X, tick);
            return x;
        }

        Assert.Equal(now - 3, RewoundX(now - 3));
        Assert.Equal(now - 5, RewoundX(now - 5));
        Assert.Equal(now - 5, RewoundX(now - 6));
        Assert.Equal(now - 5, RewoundX(3));
        Assert.Equal(now, RewoundX(now));
        Assert.Equal(now, RewoundX(now + 4));
        Assert.Equal(now, target.Transform.Position2D.X);
    }

    [Theory]
    [InlineData(4u, 0u, false)] // tick 0 would rewind to the oldest record, from before the jump
    [InlineData(2u, 3u, true)]  // three ticks back lies within the owner's reach
    public void ShotsRewindNoFurtherThanTheOwnersRoundTrip(uint jumpedTicksAgo, uint claimedTicksAgo, bool hit)
    {
        using var rig = new CombatRig();
        var shooter = rig.SpawnCharacter(Vector2.Zero, rig.Clients[0]);
        var target = rig.SpawnTarget(new Vector2(0, 5));
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_reach_" + jumpedTicksAgo));
        var time = rig.Server.Manager.TimeManager;
        rig.Session.StepUntil(() => time.Tick > 40);
        var jumpTick = time.Tick + 8;
        time.OnTick += () => { if (time.Tick == jumpTick) target.Transform.Position2D = new Vector2(10, 5); };
        rig.Session.StepUntil(() => time.Tick == jumpTick + jumpedTicksAgo, what: "jumped");

        var claim = claimedTicksAgo == 0 ? 0 : time.Tick - claimedTicksAgo;
        using (rig.Server.World.MakeCurrent()) shooter.GetComponent<GunFire>()!.FireServerInternal(Vector2.Zero, Vector2.UnitY, claim);

        Assert.Equal(hit, target.GetComponent<DamageLog>()!.Hits.Count == 1);
    }

    [Fact]
    public void ShotAtMovingTargetOverUdpWithLatencyHitsOnlyWhenRewound()
    {
        using var rig = new CombatRig(clients: 1, relayDelayMs: 75);
        var client = rig.Clients[0];
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        var target = rig.SpawnTarget(new Vector2(-8, 5));
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_lag"));
        var time = rig.Server.Manager.TimeManager;
        var speed = 6f;
        time.OnTick += () => target.Transform.Position2D += new Vector2(speed * (float)time.TickDelta, 0);
        var log = target.GetComponent<DamageLog>()!;
        var onClientGun = rig.OnClient<GunFire>(client, shooter);
        var onClientShooter = onClientGun.Transform;
        var onClientTarget = rig.OnClient<DamageLog>(client, target).Transform;

        bool ShootWhenUnderCrosshair()
        {
            using (rig.Server.World.MakeCurrent()) target.Transform.Position2D = new Vector2(-8, 5);
            rig.Session.StepUntil(() => onClientTarget.Position2D.X is > -7f and < -2f, what: "target seen moving");
            rig.Session.StepUntil(() => onClientTarget.Position2D.X >= 0f, what: "target under the crosshair");
            var aim = Vector2.Normalize(onClientTarget.Position2D - onClientShooter.Position2D);
            onClientShooter.RotationZ = MathF.Atan2(-aim.X, aim.Y) * EngineMath.Rad2Deg;
            var before = log.Hits.Count;
            onClientGun.PullTrigger();
            onClientGun.ReleaseTrigger();
            rig.Session.Step(40);
            return log.Hits.Count > before;
        }

        rig.Lag.RemoveLagCompensationTransform(target.Transform);
        Assert.False(ShootWhenUnderCrosshair());

        rig.Lag.AddLagCompensationTransform(target.Transform);
        Assert.True(ShootWhenUnderCrosshair());
        Assert.Equal(Code.Entity.HitType.Head, log.Hits[^1].HitType);
    }

    [Fact]
    public void HostShotAtMovingTargetHitsWhereTheHostSeesIt()
    {
        using var rig = new CombatRig(clients: 0, host: true);
        var shooter = rig.SpawnCharacter(Vector2.Zero, rig.Server);
        var target = rig.SpawnTarget(new Vector2(-8, 5));
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_host"));
        var time = rig.Server.Manager.TimeManager;
        // 16 units/s: two ticks back the target sits a whole unit off, wider than its collider's radius.
        time.OnTick += () => target.Transform.Position2D += new Vector2(16f * (float)time.TickDelta, 0);
        rig.Session.StepUntil(() => target.Transform.Position2D.X >= 0f, what: "target under the crosshair");
        var gunFire = shooter.GetComponent<GunFire>()!;
        using (rig.Server.World.MakeCurrent())
        {
            var aim = Vector2.Normalize(target.Transform.Position2D - shooter.Transform.Position2D);
            shooter.Transform.RotationZ = MathF.Atan2(-aim.X, aim.Y) * EngineMath.Rad2Deg;
            gunFire.PullTrigger();
            gunFire.ReleaseTrigger();
        }
        rig.Session.Step(4);

        Assert.Single(target.GetComponent<DamageLog>()!.Hits);
    }

    [Fact]
    public void EachWorldFindsItsOwnHistory()
    {
        using var rig = new CombatRig();
        Assert.Same(rig.Lag, LagCompensation.InstanceIn(rig.Server.World));
        Assert.Null(LagCompensation.InstanceIn(rig.Clients[0].World));
        using (rig.Server.World.MakeCurrent()) new GameObject("Second", rig.Server.World).AddComponent<LagCompensation>();
        Assert.Same(rig.Lag, LagCompensation.InstanceIn(rig.Server.World));
    }
}
