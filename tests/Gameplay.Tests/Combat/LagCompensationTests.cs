/*
 * Checks that the server can put targets back where they stood at an earlier tick, and that shots
 * are judged against those positions. The tests build a CombatRig, spawn targets and, where
 * history matters, move them from a server OnTick handler so that position depends on the tick.
 * They then rewind through rig.Lag or fire through GunFire, and read the outcome from the target's
 * DamageLog. Where a test waits for the tick to pass 40, it does so before rewinding or jumping,
 * so that older positions exist to go back to. Direct shots on the server run while its world is
 * current.
 */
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
        // The x coordinate equals the tick number, so a rewound x tells directly which tick the
        // position came from.
        time.OnTick += () => target.Transform.Position2D = new Vector2(time.Tick, 0);
        rig.Session.StepUntil(() => time.Tick > 40);
        rig.Session.Step(1);
        var now = time.Tick;
        Assert.Equal(6u, rig.Lag.MaxLagTick);

        // Reads the target's x inside a rewind to the given tick and checks that PositionAt gives
        // the same answer without one. Starting from NaN makes a callback that never ran fail the
        // comparison.
        float RewoundX(uint tick)
        {
            var x = float.NaN;
            rig.Lag.RunInBacktrack(() => x = target.Transform.Position2D.X, tick);
            Assert.Equal(x, rig.Lag.PositionAt(target.Transform, tick).X);
            return x;
        }

        Assert.Equal(now - 3, RewoundX(now - 3));
        // With a MaxLagTick of 6 the history covers now - 5 to now, six positions with the present
        // included. Older requests, such as now - 6 or tick 3, end at now - 5.
        Assert.Equal(now - 5, RewoundX(now - 5));
        Assert.Equal(now - 5, RewoundX(now - 6));
        Assert.Equal(now - 5, RewoundX(3));
        Assert.Equal(now, RewoundX(now));
        // A tick still to come gives the present position.
        Assert.Equal(now, RewoundX(now + 4));
        // Read outside a rewind: the moves made for the callbacks above must have been undone.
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
        // The handler runs on each tick but moves the target at one of them, out of the line x = 0
        // along which the shot goes.
        time.OnTick += () => { if (time.Tick == jumpTick) target.Transform.Position2D = new Vector2(10, 5); };
        rig.Session.StepUntil(() => time.Tick == jumpTick + jumpedTicksAgo, what: "jumped");

        // A zero in the data stands for the literal tick 0, not for "zero ticks ago". In the
        // second case the jump is 2 ticks old and the claim 3, so the shot is judged one tick
        // before the jump and hits.
        var claim = claimedTicksAgo == 0 ? 0 : time.Tick - claimedTicksAgo;
        // Calling the server method directly lets the test choose the claimed tick, which a
        // trigger pull would not.
        using (rig.Server.World.MakeCurrent()) shooter.GetComponent<GunFire>()!.FireServerInternal(Vector2.Zero, Vector2.UnitY, claim);

        Assert.Equal(hit, target.GetComponent<DamageLog>()!.Hits.Count == 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void ShotAtMovingTargetOverUdpWithLatencyHitsOnlyWhenRewound(int pellets)
    {
        using var rig = new CombatRig(clients: 1, relayDelayMs: 75);
        var client = rig.Clients[0];
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        var target = rig.SpawnTarget(new Vector2(-8, 5));
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_lag_" + pellets, t => t.bulletPerShot = pellets));
        var time = rig.Server.Manager.TimeManager;
        var speed = 6f;
        // At 6 units/s, each 75 ms of delay is worth 0.45 units between where the client sees the
        // target and where the server has it.
        time.OnTick += () => target.Transform.Position2D += new Vector2(speed * (float)time.TickDelta, 0);
        var log = target.GetComponent<DamageLog>()!;
        var onClientGun = rig.OnClient<GunFire>(client, shooter);
        var onClientShooter = onClientGun.Transform;
        var onClientTarget = rig.OnClient<DamageLog>(client, target).Transform;

        // Sends the target on a fresh run from the left, fires from the client once the client
        // sees it at x >= 0, and returns how many hits this one shot added.
        int ShootWhenUnderCrosshair()
        {
            using (rig.Server.World.MakeCurrent()) target.Transform.Position2D = new Vector2(-8, 5);
            // On the second call the client may still show the target at the far end of the last
            // run. Without first seeing it back on the left, the next wait would pass at once on
            // that stale position.
            rig.Session.StepUntil(() => onClientTarget.Position2D.X is > -7f and < -2f, what: "target seen moving");
            rig.Session.StepUntil(() => onClientTarget.Position2D.X >= 0f, what: "target under the crosshair");
            var aim = Vector2.Normalize(onClientTarget.Position2D - onClientShooter.Position2D);
            // Rotation 0 faces +y and positive angles turn towards -x, hence the negated x: an aim
            // of (0, 1) gives 0 degrees and (1, 0) gives -90.
            onClientShooter.RotationZ = MathF.Atan2(-aim.X, aim.Y) * EngineMath.Rad2Deg;
            var before = log.Hits.Count;
            onClientGun.PullTrigger();
            onClientGun.ReleaseTrigger();
            // Leaves time for the shot to cross the delayed link and be judged before the hits are
            // counted.
            rig.Session.Step(40);
            return log.Hits.Count - before;
        }

        // Without the transform registered, the shot is judged at the target's present place,
        // which has already moved on, so it misses.
        rig.Lag.RemoveLagCompensationTransform(target.Transform);
        Assert.Equal(0, ShootWhenUnderCrosshair());

        rig.Lag.AddLagCompensationTransform(target.Transform);
        Assert.Equal(pellets, ShootWhenUnderCrosshair());
        // The first shot added nothing to the log, so these are the hits of the rewound shot.
        Assert.All(log.Hits, h => Assert.Equal(Code.Entity.HitType.Head, h.HitType));
    }

    /// <summary>
    /// A nine-pellet claim from before two targets jumped: one stood in the line of fire and has left it, the
    /// other stood aside and now stands in front. Every pellet meets the first where it stood, in the zone
    /// the ray passes through there, and none meets the second.
    /// </summary>
    [Theory]
    [InlineData(0f, Code.Entity.HitType.Head)]
    [InlineData(0.1f, Code.Entity.HitType.Body)]
    [InlineData(0.3f, Code.Entity.HitType.Limb)]
    public void NinePelletShotMeetsTheTargetsWhereTheyStoodAtTheClaimedTick(float offset, Code.Entity.HitType zone)
    {
        using var rig = new CombatRig();
        var shooter = rig.SpawnCharacter(Vector2.Zero, rig.Clients[0]);
        var left = rig.SpawnTarget(new Vector2(offset, 6));
        var arrived = rig.SpawnTarget(new Vector2(-10, 3));
        // The limit of one target counts per pellet, not per shot: nine pellets still give nine
        // hits below.
        rig.Arm(shooter, CombatRig.Rifle("test_shotgun_zones_" + zone, t => { t.bulletPerShot = 9; t.maxHitPlayerNumber = 1; }));
        var time = rig.Server.Manager.TimeManager;
        rig.Session.StepUntil(() => time.Tick > 40);
        var jumpTick = time.Tick + 8;
        time.OnTick += () =>
        {
            if (time.Tick != jumpTick) return;
            left.Transform.Position2D = new Vector2(10, 6);
            arrived.Transform.Position2D = new Vector2(0, 3);
        };
        rig.Session.StepUntil(() => time.Tick == jumpTick + 1, what: "jumped");

        // The tick is now jumpTick + 1, so the claim is jumpTick - 2, when both targets were still
        // at their first places.
        using (rig.Server.World.MakeCurrent()) shooter.GetComponent<GunFire>()!.FireServerInternal(Vector2.Zero, Vector2.UnitY, time.Tick - 3);

        var hits = left.GetComponent<DamageLog>()!.Hits;
        Assert.Equal(9, hits.Count);
        // The ray runs along x = 0, so the target's offset is the distance from its centre to the
        // ray: 0 meets the head, 0.1 the body and 0.3 a limb.
        Assert.All(hits, h => Assert.Equal(zone, h.HitType));
        Assert.Empty(arrived.GetComponent<DamageLog>()!.Hits);
        // Both targets must be back at their places after the jump once the shot is done.
        Assert.Equal(new Vector2(10, 6), left.Transform.Position2D);
        Assert.Equal(new Vector2(0, 3), arrived.Transform.Position2D);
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
            // The host has no delay, so it aims at the server's own present position of the
            // target.
            var aim = Vector2.Normalize(target.Transform.Position2D - shooter.Transform.Position2D);
            shooter.Transform.RotationZ = MathF.Atan2(-aim.X, aim.Y) * EngineMath.Rad2Deg;
            gunFire.PullTrigger();
            gunFire.ReleaseTrigger();
        }
        rig.Session.Step(4);

        // A rewind of two ticks would put the target a unit to the left of the aim and lose this
        // hit.
        Assert.Single(target.GetComponent<DamageLog>()!.Hits);
    }

    [Fact]
    public void EachWorldFindsItsOwnHistory()
    {
        using var rig = new CombatRig();
        Assert.Same(rig.Lag, LagCompensation.InstanceIn(rig.Server.World));
        Assert.Null(LagCompensation.InstanceIn(rig.Clients[0].World));
        // A second component in the same world must not take the place of the first one found.
        using (rig.Server.World.MakeCurrent()) new GameObject("Second", rig.Server.World).AddComponent<LagCompensation>();
        Assert.Same(rig.Lag, LagCompensation.InstanceIn(rig.Server.World));
    }
}
