/*
 * Checks how the server judges a shot: which claims it refuses, what each pellet hits, what damage
 * and rounds result, and what clients get to see. Shots start either from a client's trigger or on
 * the server, through ServerFire or through FireServerInternal with a chosen origin, direction and
 * tick. Hits are read from the DamageLog on the server's objects. Effects and round counts are
 * read from the client's copy of GunFire, which needs session steps to catch up. Tests that fire
 * repeatedly put eight session steps between the shots.
 */
using System.Numerics;
using Character;
using Code.Items;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class ServerShotTests
{
    [Fact]
    public void OwnerShotHitsTargetOnServerAndUsesOneRound()
    {
        using var rig = new CombatRig();
        var client = rig.Clients[0];
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        var target = rig.SpawnTarget(new Vector2(0, 5));
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_rifle_hit"));
        var onClient = rig.OnClient<GunFire>(client, shooter);

        onClient.PullTrigger();
        onClient.ReleaseTrigger();
        var log = target.GetComponent<DamageLog>()!;
        rig.Session.StepUntil(() => log.Hits.Count == 1, what: "hit");

        var hit = log.Hits[0];
        Assert.Equal(Code.Entity.HitType.Head, hit.HitType);
        // Base damage 30 times 4 for a head hit.
        Assert.Equal(30f * 4f, hit.Damage, 3);
        Assert.Equal("test_rifle_hit", hit.ItemTypeId);
        Assert.True(hit.CanBlindKill && hit.IsSlowDown);
        Assert.False(hit.NoScope);
        Assert.Equal(29, gun.AmmoLeft);
        // The server takes the round; the client's counter follows later, so it is waited for and
        // not read at once.
        rig.Session.StepUntil(() => onClient.AmmoLeft.Value == 29, what: "rounds follow the server");
        // The ray starts at the shooter's own position and must not hurt the shooter.
        Assert.Empty(shooter.GetComponent<DamageLog>()!.Hits);
    }

    [Fact]
    public void GunGivenBeforeTheSpawnFiresOnTheServerForOwnerAndBot()
    {
        using var rig = new CombatRig();
        var client = rig.Clients[0];
        var type = CombatRig.Rifle("test_rifle_prespawn");
        rig.Register(type);
        // The gun is added before the spawn, so the hand must be set up by the spawn itself and
        // not by a later change of item.
        var owned = rig.SpawnCharacter(Vector2.Zero, client, beforeSpawn: c => c.GetComponent<ItemManage>()!.AddItem(new Gun(type)));
        var bot = rig.SpawnCharacter(new Vector2(3, 0), null, beforeSpawn: c => c.GetComponent<ItemManage>()!.AddItem(new Gun(type)));
        var target = rig.SpawnTarget(new Vector2(0, 5));
        var botTarget = rig.SpawnTarget(new Vector2(3, 5));
        Assert.True(owned.GetComponent<GunFire>()!.Enabled);
        Assert.True(bot.GetComponent<GunFire>()!.Enabled);
        var onClient = rig.OnClient<GunFire>(client, owned);
        // On the server GunFire is enabled right after the spawn, but the client must first
        // receive the character and its gun.
        rig.Session.StepUntil(() => onClient.Enabled, what: "client hand");

        rig.Session.Step(8);
        onClient.PullTrigger();
        onClient.ReleaseTrigger();
        // The bot has no owning client to pull a trigger, so the server fires for it, along the
        // way it faces.
        using (rig.Server.World.MakeCurrent()) bot.GetComponent<GunFire>()!.ServerFire();
        rig.Session.StepUntil(() => target.GetComponent<DamageLog>()!.Hits.Count == 1, what: "owner's hit");
        // The bot fired on the server directly, so its hit is there by the time the owner's has
        // arrived.
        Assert.Single(botTarget.GetComponent<DamageLog>()!.Hits);
    }

    [Fact]
    public void FutureTickIsDroppedSilentlyAndOriginOffByMoreThanTwoUnitsWithWarning()
    {
        using var rig = new CombatRig();
        var shooter = rig.SpawnCharacter(Vector2.Zero, rig.Clients[0]);
        var target = rig.SpawnTarget(new Vector2(0, 5));
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_rifle_checks"));
        var gunFire = shooter.GetComponent<GunFire>()!;
        var log = target.GetComponent<DamageLog>()!;
        // No step follows, so this stays the present tick for all three shots.
        var now = rig.Server.Manager.TimeManager.Tick;
        using var capture = new LogCapture();

        using (rig.Server.World.MakeCurrent())
        {
            // One tick ahead is enough for the shot to be dropped, with no hit and no warning.
            gunFire.FireServerInternal(Vector2.Zero, Vector2.UnitY, now + 1);
            Assert.Empty(log.Hits);
            Assert.DoesNotContain(capture.Lines, l => l.Level == LogLevel.Warning);

            // Just over the two units allowed between the claimed origin and the server's position
            // of the shooter.
            gunFire.FireServerInternal(new Vector2(2.01f, 0), Vector2.UnitY, now);
            Assert.Empty(log.Hits);
            Assert.Contains(capture.At(LogLevel.Warning), t => t.Contains("开火起点异常被拦截:客户端起点 <2.01, 0>,服务器位置 <0, 0, 0>"));
            // Neither refused shot has used a round.
            Assert.Equal(30, gun.AmmoLeft);

            // Exactly two units is still accepted. The direction is (-2, 5) divided by its length
            // of about 5.385, so the ray runs from (2, 0) to the target at (0, 5).
            gunFire.FireServerInternal(new Vector2(2f, 0), new Vector2(-0.3713907f, 0.9284767f), now);
        }
        Assert.Single(log.Hits);
        Assert.Equal(29, gun.AmmoLeft);
    }

    [Fact]
    public void OriginBehindAWallIsRefusedWithTheWarning()
    {
        using var rig = new CombatRig(clients: 0);
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var target = rig.SpawnTarget(new Vector2(0, 5));
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_rifle_through_wall"));
        var gunFire = shooter.GetComponent<GunFire>()!;
        var log = target.GetComponent<DamageLog>()!;
        using var capture = new LogCapture();
        using (rig.Server.World.MakeCurrent())
        {
            var wall = new GameObject("thin wall", rig.Server.World) { Layer = CombatRig.WallLayer };
            wall.Transform.Position2D = new Vector2(0, 1);
            // The wall covers y from 0.95 to 1.05, between the shooter at 0 and the first claimed
            // origin at 1.5.
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.1f);
        }
        rig.Session.Step(2);

        // This origin is 1.5 units away, within the distance limit, so it is the wall in between
        // that gets it refused.
        using (rig.Server.World.MakeCurrent()) gunFire.FireServerInternal(new Vector2(0, 1.5f), Vector2.UnitY, rig.Server.Manager.TimeManager.Tick);
        Assert.Empty(log.Hits);
        Assert.Equal(30, gun.AmmoLeft);
        Assert.Contains(capture.At(LogLevel.Warning), t => t.Contains("开火起点异常被拦截:客户端起点 <0, 1.5>"));

        // An origin on the server's side of the wall is a shot like any other.
        using (rig.Server.World.MakeCurrent()) gunFire.FireServerInternal(new Vector2(0, 0.5f), Vector2.UnitY, rig.Server.Manager.TimeManager.Tick);
        // The wall still stands ahead of this origin, so the spent round, not a hit, shows that
        // the shot was accepted.
        Assert.Equal(29, gun.AmmoLeft);
    }

    [Theory]
    [InlineData(float.NaN, 1f, false)]
    [InlineData(0f, 0f, false)]
    [InlineData(float.PositiveInfinity, 0f, false)]
    [InlineData(0f, 3f, true)]
    public void ServerShotAlongADirectionThatCannotBeAimedSpendsNothing(float x, float y, bool fired)
    {
        using var rig = new CombatRig();
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var target = rig.SpawnTarget(new Vector2(0, 5));
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_rifle_bot_aim_" + fired + x));
        var effects = new List<int>();
        // Subscribed before the shot, so that an effect sent for a refused shot would be caught
        // too.
        rig.OnClient<GunFire>(rig.Clients[0], shooter).FireEffectReceived += effects.Add;

        using (rig.Server.World.MakeCurrent()) shooter.GetComponent<GunFire>()!.ServerFire(new Vector2(x, y));
        rig.Session.Step(8);

        // The direction (0, 3) is not of unit length and is still fired. NaN, zero and infinite
        // directions cost no round, send no effect and hit nothing.
        Assert.Equal(fired ? 29 : 30, gun.AmmoLeft);
        Assert.Equal(fired ? 1 : 0, effects.Count);
        Assert.Equal(fired ? 1 : 0, target.GetComponent<DamageLog>()!.Hits.Count);
    }

    [Fact]
    public void PelletDamagesAtMostMaxHitPlayerNumberAndStopsAtWallsAndStoppers()
    {
        using var rig = new CombatRig(clients: 0);
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        // Three targets in a row on the line of fire, the shooter at the origin facing +y.
        var targets = new[] { 2f, 4f, 6f }.Select(y => rig.SpawnTarget(new Vector2(0, y))).ToArray();
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_row"));
        var gunFire = shooter.GetComponent<GunFire>()!;
        void Shoot()
        {
            rig.Session.Step(8);
            using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
        }

        Shoot();
        // One pellet goes through the first target, ends at the second and leaves the third alone.
        // The counts add up over the whole test, so each later check shows one shot more.
        Assert.Equal(new[] { 1, 1, 0 }, targets.Select(t => t.GetComponent<DamageLog>()!.Hits.Count));

        GameObject wall;
        using (rig.Server.World.MakeCurrent())
        {
            wall = new GameObject("wall", rig.Server.World) { Layer = CombatRig.WallLayer };
            // The wall at y = 3 stands between the first target at 2 and the second at 4, so the
            // next shot raises the first count alone.
            wall.Transform.Position2D = new Vector2(0, 3);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.2f);
        }
        Shoot();
        Assert.Equal(new[] { 2, 1, 0 }, targets.Select(t => t.GetComponent<DamageLog>()!.Hits.Count));

        // Removed at once, so that the third shot is held up by the stopper and not by the wall.
        EngineObject.DestroyImmediate(wall);
        // A target with this mark still takes damage, but the pellet goes no further.
        targets[0].AddComponent<StopperMark>();
        Shoot();
        Assert.Equal(new[] { 3, 1, 0 }, targets.Select(t => t.GetComponent<DamageLog>()!.Hits.Count));
        // The same ray through the centre of an unmarked target counts as a head hit; with the
        // mark it counts as a body hit.
        Assert.Equal(Code.Entity.HitType.Body, targets[0].GetComponent<DamageLog>()!.Hits[^1].HitType);
    }

    [Fact]
    public void LaterPelletsOfAShotPassWhereAnEarlierPelletRemovedItsTarget()
    {
        using var rig = new CombatRig(clients: 0);
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var front = rig.SpawnTarget(new Vector2(0, 3));
        var back = rig.SpawnTarget(new Vector2(0, 6));
        front.AddComponent<RemovedWhenHurt>();
        // Fetched beforehand, because the front target is removed during the shot.
        var frontLog = front.GetComponent<DamageLog>()!;
        rig.Arm(shooter, CombatRig.Rifle("test_shotgun_removal", t => { t.bulletPerShot = 9; t.maxHitPlayerNumber = 1; }));

        // All nine pellets are judged within this one call, with no step in between. The first
        // removes the front target and the other eight must already pass through to the back one.
        using (rig.Server.World.MakeCurrent()) shooter.GetComponent<GunFire>()!.ServerFire();

        Assert.Single(frontLog.Hits);
        Assert.Equal(8, back.GetComponent<DamageLog>()!.Hits.Count);
    }

    /// <summary>Takes its object away at the first hit, as a death that removes its character does.</summary>
    private sealed class RemovedWhenHurt : Component, IBeHurt
    {
        public void BeHurt(Code.Entity.HurtInfo hurtInfo) => EngineObject.Destroy(GameObject);
    }

    [Fact]
    public void ShotgunShotUsesOneRoundAndObserversReplayEveryPellet()
    {
        using var rig = new CombatRig(clients: 2);
        var shooter = rig.SpawnCharacter(Vector2.Zero, rig.Clients[0]);
        var target = rig.SpawnTarget(new Vector2(0, 3));
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_shotgun", t => { t.bulletPerShot = 8; t.baseRandomScattering = 4f; t.maxHitPlayerNumber = 1; }));

        var effects = new List<int>();
        rig.OnClient<GunFire>(rig.Clients[1], shooter).FireEffectReceived += effects.Add;
        rig.OnClient<GunFire>(rig.Clients[0], shooter).PullTrigger();
        var log = target.GetComponent<DamageLog>()!;
        // Active tracers are counted here, so this catches the moment when all eight are in flight
        // on the observer's side.
        rig.Session.StepUntil(() => rig.Clients[1].World.FindComponents<Trancer>().Length == 8, what: "observer tracers");
        rig.OnClient<GunFire>(rig.Clients[0], shooter).ReleaseTrigger();
        rig.Session.Step(8);

        // One event carrying the pellet count, not eight separate events.
        Assert.Equal(new[] { 8 }, effects);
        Assert.Equal(29, gun.AmmoLeft);
        Assert.Equal(8, log.Hits.Count);
        // Inactive tracers are counted as well, so those that have finished do not escape. Eight
        // and not sixteen means the shooter's client did not build a second set for its own shot.
        Assert.Equal(8, rig.Clients[0].World.FindComponents<Trancer>(includeInactive: true).Length);
    }

    [Fact]
    public void ObserverShowsEveryShotOnceAndFollowsTheRoundsThroughLoss()
    {
        // One packet in five is lost on the way, so both the effects and the round count must get
        // through in spite of it.
        using var rig = new CombatRig(relayDelayMs: 30, relayLossRate: 0.2);
        var observer = rig.Clients[0];
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_shotgun_lossy", t => { t.bulletPerShot = 9; t.ammoPerClip = 30; }));
        var onObserver = rig.OnClient<GunFire>(observer, shooter);
        var effects = new List<int>();
        onObserver.FireEffectReceived += effects.Add;
        var gunFire = shooter.GetComponent<GunFire>()!;

        const int shots = 12;
        for (var shot = 0; shot < shots; shot++)
        {
            rig.Session.Step(8);
            using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
        }
        rig.Session.StepUntil(() => effects.Count >= shots && onObserver.AmmoLeft.Value == gun.AmmoLeft, what: "every shot shown");
        // Extra time in which a shot delivered twice would still turn up and spoil the exact list
        // below.
        rig.Session.Step(32);

        Assert.Equal(30 - shots, gun.AmmoLeft);
        // Twelve entries of nine pellets each: a lost shot would shorten the list and a repeated
        // one would lengthen it.
        Assert.Equal(Enumerable.Repeat(9, shots), effects);
        Assert.Equal(gun.AmmoLeft, onObserver.AmmoLeft.Value);
    }

    [Fact]
    public void PooledTracerWithoutTracerComponentGoesBackToThePool()
    {
        using var rig = new CombatRig();
        var observer = rig.Clients[0];
        // It can be pooled but has no Trancer, so it has no flight whose end could return it.
        var bare = new Prefab("BareTracer", o => o.AddComponent<global::CommonUtil.PoolObject>());
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_bare_tracer"));
        var gunFire = shooter.GetComponent<GunFire>()!;
        var onObserver = rig.OnClient<GunFire>(observer, shooter);
        // Replaced on the observer's copy before the first shot, so that its effects take their
        // tracers from this prefab.
        onObserver.tracerPrefab = bare;
        var effects = 0;
        onObserver.FireEffectReceived += _ => effects++;

        for (var shot = 1; shot <= 2; shot++)
        {
            rig.Session.Step(8);
            using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
            rig.Session.StepUntil(() => effects == shot, what: "fire effect");
        }

        // Two shots have been shown but one object exists, active or not: the first went back to
        // the pool and the second shot used it again. Had it not been returned, there would be
        // two.
        Assert.Single(observer.World.FindComponents<global::CommonUtil.PoolObject>(includeInactive: true));
    }

    [Fact]
    public void HitCharacterLosesHealthAndDiesWhileEachReceiverGetsItsOwnRecord()
    {
        using var rig = new CombatRig();
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var victim = rig.SpawnCharacter(new Vector2(0, 5), rig.Clients[0], rotationZ: 180f);
        // The constant curve sets the damage to 10 at each distance up to 50, so a head hit costs
        // 10 times 4, or 40.
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_body", t => t.damageAttenuationByDistanceCurve = QEX.Engine.Animation.AnimationCurve.Constant(0f, 50f, 10f)));
        var health = victim.GetComponent<HealthStateManage>()!;
        var log = victim.GetComponent<DamageLog>()!;
        Code.Entity.DeadInfo? death = null;
        health.onDead += d => death = d;
        var gunFire = shooter.GetComponent<GunFire>()!;

        using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
        // Full health is 100, and one head hit leaves 60.
        Assert.Equal(60f, health.CurrentHealth, 3);
        Assert.Equal(40f, log.Hits[0].Damage, 3);
        // The client's health arrives later than the server's, and is compared with a small
        // tolerance.
        rig.Session.StepUntil(() => Math.Abs(rig.OnClient<HealthStateManage>(rig.Clients[0], victim).CurrentHealth - 60f) < 0.01f, what: "client health");

        rig.Session.Step(8);
        // This hit brings health from 60 to 20, and the next one takes more than is left.
        using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
        rig.Session.Step(8);
        using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
        Assert.True(health.IsDead);
        Assert.NotNull(death);
        // The death record must carry the head hit that caused it.
        Assert.True(death!.HitHead);
    }

    [Fact]
    public void SmokeBeforeTheTargetSetsTheFlagAndHitZonesFollowTheRayAndTheRangeEndsTheRay()
    {
        using var rig = new CombatRig(clients: 0);
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var near = rig.SpawnTarget(new Vector2(0, 5));
        var far = rig.SpawnTarget(new Vector2(1.5f, 51));
        rig.Arm(shooter, CombatRig.Rifle("test_rifle_smoke"));
        var gunFire = shooter.GetComponent<GunFire>()!;
        var nearLog = near.GetComponent<DamageLog>()!;
        // Fires at the present tick from a chosen origin. The origins used here lie at most 1.5
        // units from the shooter, within the two units the server accepts.
        void Shoot(Vector2 from, Vector2 direction)
        {
            rig.Session.Step(8);
            using (rig.Server.World.MakeCurrent()) gunFire.FireServerInternal(from, direction, rig.Server.Manager.TimeManager.Tick);
        }
        // Builds a trigger box 2 wide and 1 high on the smoke layer, centred on x = 0 in the line
        // of fire.
        GameObject Smoke(float y)
        {
            using (rig.Server.World.MakeCurrent())
            {
                var smoke = new GameObject("smoke", rig.Server.World) { Layer = CombatRig.SmokeLayer };
                smoke.Transform.Position2D = new Vector2(0, y);
                var box = smoke.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(2, 1);
                box.IsTrigger = true;
                return smoke;
            }
        }

        // Covers y from 6.5 to 7.5, behind the target at 5, so the ray meets the target first and
        // the flag stays off.
        var behind = Smoke(7);
        Shoot(Vector2.Zero, Vector2.UnitY);
        Assert.False(nearLog.Hits[^1].KillThroughSmoke);
        Assert.Equal(Code.Entity.HitType.Head, nearLog.Hits[^1].HitType);
        EngineObject.DestroyImmediate(behind);

        // Between shooter and target now. The shot must still arrive and carry the flag; had the
        // smoke stopped it, the last entry would be the earlier hit without it.
        var before = Smoke(2);
        Shoot(Vector2.Zero, Vector2.UnitY);
        Assert.True(nearLog.Hits[^1].KillThroughSmoke);
        EngineObject.DestroyImmediate(before);

        // Passing 0.45 to the side of the centre, the ray meets a limb, which takes 0.75 of the
        // base 30, or 22.5.
        Shoot(new Vector2(0.45f, 0), Vector2.UnitY);
        Assert.Equal(Code.Entity.HitType.Limb, nearLog.Hits[^1].HitType);
        Assert.Equal(30f * 0.75f, nearLog.Hits[^1].Damage, 3);

        // This line passes beside the near target. The far one stands at y = 51, beyond the ray's
        // end.
        Shoot(new Vector2(1.5f, 0), Vector2.UnitY);
        Assert.Empty(far.GetComponent<DamageLog>()!.Hits);
        // Two units closer, at y = 49, the same shot reaches it, so the range ends between the two
        // places.
        using (rig.Server.World.MakeCurrent()) far.Transform.Position2D = new Vector2(1.5f, 49);
        Shoot(new Vector2(1.5f, 0), Vector2.UnitY);
        Assert.Single(far.GetComponent<DamageLog>()!.Hits);
    }
}
