/*
 * Plays guns on a server and its clients inside one process and checks what the server grants
 * against what a client asks for. Most tests arm a character through the rig, pull the trigger on
 * the owner's copy or call the server's copy directly, step the session, then compare ammo, shot
 * events, hits or spawned sounds. Direct shots, scopes and reloads on the server's copy run while
 * the server's world is current. Messages need steps to arrive, so a count is read only after some
 * extra steps. The reload gate, the claimed fire tick and the spread formulas are checked at the
 * end without a session.
 */
using System.Numerics;
using Character;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class GunHandlingTests
{
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 7, 10)]
    // Full-auto shots fall on client ticks (32 a second), so a 0.1 s interval gives one shot every fourth tick.
    public void HeldTriggerFiresOnceSemiAutoAndAtTheFireIntervalFullAuto(bool fullAuto, int least, int most)
    {
        using var rig = new CombatRig();
        var client = rig.Clients[0];
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_rate_" + fullAuto, t => { t.fullAuto = fullAuto; t.fireInterval = 0.1f; }));
        var onClient = rig.OnClient<GunFire>(client, shooter);

        onClient.PullTrigger();
        // 64 steps are 32 client ticks, one second. Full auto gets a shot on every fourth tick, so
        // about 8, while semi-auto stays at one however long the trigger is held.
        rig.Session.Step(64);
        onClient.ReleaseTrigger();
        // The steps after the release let shots on their way arrive, and would expose a gun that
        // went on firing.
        rig.Session.Step(32);

        // The clip starts at 30 rounds, so the rounds gone from the server's gun are the shots it
        // accepted: 22 left means 8 shots.
        Assert.InRange(30 - gun.AmmoLeft, least, most);
    }

    [Theory]
    [InlineData(-1.0, 0.0)]
    [InlineData(75.0, 0.0)]
    [InlineData(75.0, 30.0)] // the claimed ticks follow the server's packets, which jitter
    public void EveryFullAutoShotTheOwnerFiresLandsOnTheServer(double relayDelayMs, double jitterMs)
    {
        using var rig = new CombatRig(relayDelayMs: relayDelayMs, relayJitterMs: jitterMs);
        var client = rig.Clients[0];
        var ownerShots = 0;
        // The prefab's build action runs when a sound is spawned, so the owner's shots are counted
        // by their sounds.
        var shotSound = new Prefab("TestShotSound", _ => ownerShots++);
        CombatRig.AddAudio(client);
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        rig.Arm(shooter, CombatRig.Rifle("test_hold_" + relayDelayMs + "_" + jitterMs, t =>
        {
            t.fullAuto = true;
            t.fireInterval = 0.1f;
            // 90 rounds outlast the two seconds of fire, so no reload interrupts the count.
            t.ammoPerClip = 90;
            t.fireSoundPlayerPrefab = shotSound;
        }));
        var serverShots = 0;
        // The shooter is the server's object, so this counts accepted shots apart from the sounds
        // the client spawns.
        shooter.GetComponent<GunFire>()!.Fired += () => serverShots++;
        var onClient = rig.OnClient<GunFire>(client, shooter);

        onClient.PullTrigger();
        rig.Session.Step(128);
        onClient.ReleaseTrigger();
        // A further second lets the last claims through the relay's delay and jitter before the
        // two counts are compared.
        rig.Session.Step(64);

        // Two seconds hold 64 ticks, which gives 16 shots at one per four ticks and about 20 at
        // the bare interval. The lower bound also stops the equality below from passing with no
        // shots at all.
        Assert.InRange(ownerShots, 16, 21);
        Assert.Equal(ownerShots, serverShots);
    }

    [Fact]
    public void ShotsClaimedFasterThanTheFireIntervalAreRefused()
    {
        using var rig = new CombatRig();
        var client = rig.Clients[0];
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        // 0.1 s is 3.2 ticks. With one tick of slack a claim needs 2.2 ticks since the last shot,
        // so one 2 ticks later is refused and one 3 ticks later passes.
        rig.Arm(shooter, CombatRig.Rifle("test_rate_forged", t => { t.fullAuto = true; t.fireInterval = 0.1f; t.ammoPerClip = 90; }));
        var serverShots = 0;
        shooter.GetComponent<GunFire>()!.Fired += () => serverShots++;
        // Calling the server call's delegate directly goes past the trigger handling on the
        // client, so only the server's own check limits the rate.
        var fire = ForgedCalls.Fire(rig.OnClient<GunFire>(client, shooter));
        var clientTime = client.Manager.TimeManager;
        // The claimed tick is the one an ordinary shot would carry, which leaves the rate as the
        // only thing forged. A named function lets the same handler be unsubscribed later.
        void EveryTick() => fire(Vector2.Zero, Vector2.UnitY, GunFire.FireTick(clientTime.LastPacketTick));
        clientTime.OnTick += EveryTick;

        rig.Session.Step(128);
        clientTime.OnTick -= EveryTick;
        rig.Session.Step(8);

        // 64 claims a tick apart: every third keeps the interval within its tick of slack.
        Assert.InRange(serverShots, 20, 22);
    }

    [Fact]
    public void EmptyClipClicksAtMostOncePerFireInterval()
    {
        using var rig = new CombatRig();
        var client = rig.Clients[0];
        var clicks = 0;
        var click = new Prefab("TestClick", _ => clicks++);
        CombatRig.AddAudio(client);
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        rig.OnClient<GunFire>(client, shooter).clipEmptySoundPrefab = click;
        // With two rounds and no reserve the clip stays empty after the second shot, because there
        // is nothing to reload from.
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_empty", t => { t.fullAuto = true; t.ammoPerClip = 2; t.backupAmmo = 0; }));
        var onClient = rig.OnClient<GunFire>(client, shooter);

        onClient.PullTrigger();
        // Of the 8 to 10 fire slots in this second the first two are shots, which leaves 6 to 8
        // for clicks.
        rig.Session.Step(64);
        onClient.ReleaseTrigger();
        rig.Session.Step(32);

        Assert.Equal(0, gun.AmmoLeft);
        Assert.InRange(clicks, 6, 8);
    }

    [Fact]
    public void ForgedClicksReachObserversOnlyWithAnEmptyClipAndOncePerFireInterval()
    {
        using var rig = new CombatRig(clients: 2);
        var observer = rig.Clients[1];
        var clicks = 0;
        CombatRig.AddAudio(observer);
        var shooter = rig.SpawnCharacter(Vector2.Zero, rig.Clients[0]);
        // The click is counted on the second client, while the first one sends the calls, so a
        // count means that the server passed the click on.
        rig.OnClient<GunFire>(observer, shooter).clipEmptySoundPrefab = new Prefab("TestClick", _ => clicks++);
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_click_forged", t => { t.ammoPerClip = 1; t.backupAmmo = 0; }));
        var click = ForgedCalls.Click(rig.OnClient<GunFire>(rig.Clients[0], shooter));
        void Flood()
        {
            // All 200 calls go out without a step between them, so they fall within one fire
            // interval and at most one may get through.
            for (var i = 0; i < 200; i++) click();
            rig.Session.Step(8);
        }

        Flood();
        // The clip still holds its round here, so the server must drop the whole flood.
        Assert.Equal(0, clicks);

        using (rig.Server.World.MakeCurrent()) shooter.GetComponent<GunFire>()!.ServerFire();
        Assert.Equal(0, gun.AmmoLeft);
        rig.Session.Step(8);
        Flood();
        Assert.Equal(1, clicks);
        Flood();
        // The second flood adds exactly one click, since the 8 steps that ended the first let a
        // new interval begin.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ReloadAnimationMovesRoundsAndTheClientFollows()
    {
        using var rig = new CombatRig();
        var client = rig.Clients[0];
        var shooter = rig.SpawnCharacter(Vector2.Zero, client);
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_reload", t => t.backupAmmo = 12));
        var gunFire = shooter.GetComponent<GunFire>()!;
        for (var i = 0; i < 20; i++)
        {
            using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
            rig.Session.Step(8);
        }
        Assert.Equal((10, 12), (gun.AmmoLeft, gun.BackupAmmoLeft));

        rig.OnClient<GunFire>(client, shooter).ReloadServerRpc();
        var onClient = rig.OnClient<GunFire>(client, shooter);
        // The clip lacks 20 rounds but the reserve has 12, so the reload ends at 10 + 12 = 22 and
        // 0. Waiting on the client's values proves that they follow the server's.
        rig.Session.StepUntil(() => onClient.AmmoLeft.Value == 22 && onClient.BackupAmmoLeft.Value == 0, what: "reloaded");
        Assert.Equal((22, 0), (gun.AmmoLeft, gun.BackupAmmoLeft));
    }

    [Fact]
    public void OneShotReloadLoopsUntilTheClipIsFullAndAShotBreaksTheLoop()
    {
        using var rig = new CombatRig(clients: 0);
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_pump", t =>
        {
            t.itemPrefab = CombatRig.ShotgunHandTemplate;
            (t.ammoPerClip, t.backupAmmo, t.oneShotReload, t.fireInterval) = (8, 10, true, 0.1f);
        }));
        var gunFire = shooter.GetComponent<GunFire>()!;
        void Fire(int shots)
        {
            for (var i = 0; i < shots; i++)
            {
                using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
                rig.Session.Step(8);
            }
        }

        Fire(5);
        Assert.Equal((3, 10), (gun.AmmoLeft, gun.BackupAmmoLeft));
        using (rig.Server.World.MakeCurrent()) gunFire.Reload();
        // Four seconds are enough for five single rounds: 3 + 5 fills the clip of 8, and the
        // reserve drops from 10 to 5.
        rig.Session.Step(64 * 4);
        Assert.Equal((8, 5), (gun.AmmoLeft, gun.BackupAmmoLeft));

        Fire(5);
        using (rig.Server.World.MakeCurrent()) gunFire.Reload();
        rig.Session.StepUntil(() => gun.AmmoLeft == 4, what: "first round in");
        // The loop has just moved one round, 3 to 4 in the clip and 5 to 4 in reserve. This shot
        // spends it, and two more seconds without a change show that the loop has stopped.
        Fire(1);
        rig.Session.Step(64 * 2);
        Assert.Equal((3, 4), (gun.AmmoLeft, gun.BackupAmmoLeft));
    }

    [Fact]
    public void LastRoundStartsTheReloadByItselfAndRefillWithAnEmptyReserveChangesNothing()
    {
        using var rig = new CombatRig(clients: 0);
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        var gun = rig.Arm(shooter, CombatRig.Rifle("test_auto_reload", t => (t.ammoPerClip, t.backupAmmo) = (2, 3)));
        var gunFire = shooter.GetComponent<GunFire>()!;
        for (var i = 0; i < 2; i++)
        {
            using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
            rig.Session.Step(8);
        }
        // Nothing here calls for a reload; the shot that empties the clip has to start it. Two of
        // the three reserve rounds go in.
        rig.Session.StepUntil(() => gun.AmmoLeft == 2, what: "reloaded by itself");
        Assert.Equal(1, gun.BackupAmmoLeft);
        // The rounds move before the animation ends, so the next shots must wait until the gun can
        // fire again.
        rig.Session.StepUntil(gunFire.CanFireNow, what: "reload animation over");

        for (var i = 0; i < 2; i++)
        {
            using (rig.Server.World.MakeCurrent()) gunFire.ServerFire();
            rig.Session.Step(8);
        }
        rig.Session.StepUntil(() => gun.BackupAmmoLeft == 0, what: "second reload");
        Assert.Equal(1, gun.AmmoLeft);
        // The clip has room for one more round, but with an empty reserve the refill must leave
        // both counts as they are.
        gunFire.RefillAmmo();
        Assert.Equal((1, 0), (gun.AmmoLeft, gun.BackupAmmoLeft));
    }

    [Fact]
    public void ScopeIsRefusedRightAfterAShotAndEveryShotLowersIt()
    {
        using var rig = new CombatRig(clients: 0);
        var shooter = rig.SpawnCharacter(Vector2.Zero, null);
        // The target stands in the line of fire, because the scope state of a shot is read from
        // the hit it logs.
        var target = rig.SpawnTarget(new Vector2(0, 5));
        rig.Arm(shooter, CombatRig.Rifle("test_sniper", t => { t.canScoped = true; t.fireInterval = 1f; }));
        var gunFire = shooter.GetComponent<GunFire>()!;
        var log = target.GetComponent<DamageLog>()!;
        void Server(Action a) { using (rig.Server.World.MakeCurrent()) a(); }

        Server(gunFire.ServerFire);
        Assert.True(log.Hits[^1].NoScope);
        // 8 steps are an eighth of a second, well inside the one-second interval, so the scope is
        // still refused. The 64 steps further down take the total past it.
        rig.Session.Step(8);
        Server(gunFire.Scope);
        Assert.False(gunFire.IsScoped);

        rig.Session.Step(64);
        Server(gunFire.Scope);
        Assert.True(gunFire.IsScoped);
        Server(gunFire.ServerFire);
        Assert.False(log.Hits[^1].NoScope);
        Assert.False(gunFire.IsScoped);
    }

    [Fact]
    public void ReloadGateHoldsUntilTheAnimationStartsOrHalfASecondPasses()
    {
        var gate = new ReloadGate();
        gate.OnAccepted(1f);
        // Exactly half a second after acceptance the gate still holds; it opens only once more
        // than that has passed, as at 1.51.
        gate.Tick(1.5f, animReloading: false);
        Assert.True(gate.IsBusy);
        gate.Tick(1.51f, animReloading: false);
        Assert.False(gate.IsBusy);

        gate.OnAccepted(2f);
        gate.Tick(2.1f, animReloading: true);
        // Once the animation has been seen, the half-second limit no longer counts: a full second
        // after acceptance the gate is still busy, and it opens at the first tick without the
        // animation.
        gate.Tick(3f, animReloading: true);
        Assert.True(gate.IsBusy);
        gate.Tick(3.1f, animReloading: false);
        Assert.False(gate.IsBusy);
    }

    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(1u, 0u)]
    [InlineData(2u, 0u)]
    [InlineData(10u, 8u)]
    public void FireTickIsTheLastPacketTickMinusTwoNeverBelowZero(uint lastPacketTick, uint expected) =>
        Assert.Equal(expected, GunFire.FireTick(lastPacketTick));

    [Fact]
    public void BurstSpreadStartsAtZeroClampsAndDecaysFromTheLastShot()
    {
        Assert.Equal(0f, GunScatteringMath.Burst(1, 30, 6f, 0f, 0f, 1f));
        Assert.Equal(6f, GunScatteringMath.Burst(100, 30, 6f, 0f, 0f, 1f), 4);
        // With no shots in the burst the spread falls from its last value: 5 - 1 gives 4, and the
        // next case, 5 - 10, stops at 0 instead of going negative.
        Assert.Equal(4f, GunScatteringMath.Burst(0, 30, 6f, 5f, 1f, 1f), 4);
        Assert.Equal(0f, GunScatteringMath.Burst(0, 30, 6f, 5f, 10f, 1f));
        Assert.Equal(1f, GunScatteringMath.Movement(10f));
        Assert.Equal(0f, GunScatteringMath.Movement(-1f));
    }
}
