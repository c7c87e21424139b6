/*
 * Checks how a LiveActorRegistry turns what an observing client receives into bindings, roster
 * rows, events, effects and bomb figures. LiveRig supplies a headless match: a test changes things
 * on the server, steps or refreshes so the registry catches up, then reads the registry's public
 * results. Steps and Refresh calls are part of the scenarios, since the registry matches bodies to
 * deaths and groups fires by tick and distance. The last test runs without a match and pins the
 * idle answers.
 */
using System.Numerics;
using Character;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Replay.Live;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

public class LiveActorRegistryTests
{
    /// <summary>
    /// Covers both ways an object gets bound: the smoke exists before Initialize, the rest spawn
    /// afterwards. The order of the bindings is the order of spawning, so moving a Spawn call
    /// changes the expected list.
    /// </summary>
    [Fact]
    public void ObjectsAreSortedByKindAndUtilitiesAnnouncedOnce()
    {
        using var rig = new LiveRig();
        rig.Match.Spawn(LiveRig.Smoke, new Vector2(4, 4));
        rig.Registry.Initialize();
        // Initialize announces what it finds already in the world, and the same event shows up
        // again in the later count, so reading the rig's events does not consume them.
        Assert.Equal("smoke", Assert.Single(rig.Events("utilityExplode")).utility);

        rig.Character(101, new Vector2(0, 0));
        rig.Match.Spawn(LiveRig.Dropped, new Vector2(1, 1));
        rig.Match.Spawn(LiveRig.TBody, new Vector2(9, 9));
        rig.Match.Spawn(LiveRig.FirePatch, new Vector2(-3, 0));
        // The gaps of 10 and 20 ticks matter: three fire patches are bound, yet just two
        // incendiary explosions are expected, so one patch counts as a continuation of a fire
        // already announced.
        rig.Match.StepTicks(10);
        rig.Match.Spawn(LiveRig.FirePatch, new Vector2(-2, 0));
        rig.Match.StepTicks(20);
        rig.Match.Spawn(LiveRig.FirePatch, new Vector2(-2.5f, 0));

        var kinds = rig.Registry.Bindings.Select(b => b.Kind).ToList();
        Assert.Equal(new[] { LiveEntityKind.Smoke, LiveEntityKind.Player, LiveEntityKind.DroppedItem, LiveEntityKind.Corpse, LiveEntityKind.Fire, LiveEntityKind.Fire, LiveEntityKind.Fire }, kinds);
        var explosions = rig.Events("utilityExplode");
        Assert.Equal(new[] { "smoke", "incendiary", "incendiary" }, explosions.Select(e => e.utility));
        // Observed explosions carry inferred = false and u = 0, while the running effects below
        // carry u = -1.
        Assert.All(explosions, e => Assert.Equal((false, 0f), (e.inferred, e.u!.Value)));
        Assert.Equal(3, rig.Registry.ExplosionFeed.Count);

        var effects = new List<ReplayBridgeEffect>();
        rig.Registry.BuildEffects(effects);
        // The three fires lie within 1.5 units of the first: one patch.
        Assert.Equal(new[] { ("smoke", 4f), ("fire", -3f) }, effects.Select(e => (e.kind!, e.x)));
        Assert.All(effects, e => Assert.Equal(-1f, e.u));
    }

    /// <summary>
    /// Follows a death from the server's health to the roster, the kill event, the feed and the
    /// body. Players 201, 202 and 203 get the indices 0, 1 and 2, which the assertions use in place
    /// of ids.
    /// </summary>
    [Fact]
    public void KillsNameTheirPlayersAndBodiesFindTheirVictims()
    {
        using var rig = new LiveRig();
        rig.Registry.Initialize();
        var killer = rig.Character(201, new Vector2(0, 0));
        var victim = rig.Character(202, new Vector2(5, 0), team: Code.Entity.Team.Terrorist);
        rig.Character(203, new Vector2(-5, 0));
        rig.Registry.Refresh();
        // The 9 put in beforehand must vanish: the method empties the caller's list before filling
        // it.
        Assert.Equal(new[] { 0, 1, 2 }, rig.Registry.GetAlivePlayerIndices(new List<int> { 9 }));

        var killed = new List<(int, int)>();
        rig.Registry.PlayerKilled += (k, v) => killed.Add((k, v));
        rig.Match.OnServer(() => victim.GetComponent<HealthStateManage>()!.CurrentHealth = 0);
        var health = rig.Match.OnClient<HealthStateManage>(rig.Client, victim);
        // Health arrives over the network, so the test waits for the client's copy to reach 0
        // before it raises the kill.
        rig.Match.StepUntil(() => health.CurrentHealth == 0, "the death reached the client");
        var feed = SpectatorFeed.Of(rig.Client.World);
        // Killer 999 is not in the roster, so the kill is still reported, with index -1, no name
        // or team for the killer, and teamsValid false. Victim 202 resolves to index 1.
        feed.RaiseKill(new SpectatorKillData { killerId = 999, victimId = 202, itemTypeId = "ak47", flags = SpectatorKillFlags.Headshot, tick = 40 });
        rig.Registry.Refresh();
        Assert.Equal(new[] { 0, 2 }, rig.Registry.GetAlivePlayerIndices(new List<int>()));
        Assert.Equal((-1, 1), Assert.Single(killed));
        var kill = Assert.Single(rig.Events("kill"));
        Assert.Equal((null, null, null, 1, "P202", 1, true, false), (kill.killerIndex, kill.killer, kill.killerTeam, kill.victimIndex, kill.victim, kill.victimTeam, kill.headshot, kill.teamsValid));
        Assert.Equal(-1, Assert.Single(Kills(rig)).killerIndex);

        // A body 2.5 units away matches nobody; one 1.5 units away, spawned 3 ticks later, is the victim's.
        rig.Match.StepTicks(1);
        rig.Match.Spawn(LiveRig.TBody, new Vector2(7.5f, 0));
        rig.Registry.Refresh();
        rig.Match.Spawn(LiveRig.TBody, new Vector2(6.5f, 0));
        rig.Registry.Refresh();
        var bodies = rig.Registry.Bindings.Where(b => b.IsCorpse).ToList();
        // The victim died at x = 5. The body at 7.5 is 2.5 away and stays at -1; the one at 6.5 is
        // 1.5 away and gets index 1.
        Assert.Equal(new[] { -1, 1 }, bodies.Select(b => b.CorpsePlayerIndex));

        // A second death in the same spot is retried while it is young and forgotten after 8 ticks.
        rig.Match.OnServer(() => killer.GetComponent<HealthStateManage>()!.CurrentHealth = 0);
        feed.RaiseKill(new SpectatorKillData { killerId = 203, victimId = 201, tick = 60 });
        rig.Registry.Refresh();
        // The earlier unmatched body at 7.5 must not be claimed by the new death of player 201,
        // who stood at x = 0.
        Assert.Equal(-1, bodies[0].CorpsePlayerIndex);
        rig.Match.StepTicks(10);
        rig.Registry.Refresh();
        // The body lies 0.5 from where player 201 died, well within matching distance, so age
        // alone keeps it unmatched: 10 ticks have passed against a limit of 8.
        var late = rig.Match.Spawn(LiveRig.TBody, new Vector2(0.5f, 0));
        rig.Registry.Refresh();
        // Spawn returns the server's object while the bindings hold the client's, so the two are
        // paired by their network ObjectId.
        Assert.Equal(-1, rig.Registry.Bindings.Single(b => b.Object.ObjectId == late.GetComponent<QEX.Net.NetworkObject>()!.ObjectId).CorpsePlayerIndex);
    }

    private static List<ReplayBridgeKill> Kills(LiveRig rig)
    {
        var list = new List<ReplayBridgeKill>();
        rig.Registry.KillFeed.CopyTo(list);
        return list;
    }

    /// <summary>
    /// Two characters share player id 301, and the later one takes over the roster row. Despawning
    /// the replaced one must leave the player alive; despawning the active one marks it dead with 0
    /// health.
    /// </summary>
    [Fact]
    public void OnlyTheActiveCharacterOfAPlayerMarksItDespawned()
    {
        using var rig = new LiveRig(lossRate: 0);
        rig.Registry.Initialize();
        var first = rig.Character(301, new Vector2(0, 0), health: 80, rotationZ: -90);
        var second = rig.Character(301, new Vector2(2, 0), health: 60);
        rig.Registry.Refresh();
        var player = rig.Registry.Roster.GetByIndex(0)!;
        Assert.Equal((60, 2f, true), (player.hp, player.x, player.isBot));
        Assert.True(rig.Registry.TryGetPlayerObject(0, out var active));
        Assert.Equal(second.GetComponent<QEX.Net.NetworkObject>()!.ObjectId, active.ObjectId);

        rig.Despawn(first);
        Assert.True(player.alive);
        rig.Despawn(second);
        Assert.Equal((false, 0), (player.alive, player.hp));
        // The last position outlives the object: it can still be queried after the despawn,
        // whereas the object lookup fails.
        Assert.True(rig.Registry.TryGetPlayerPosition(0, out var last));
        Assert.Equal(new Vector3(2, 0, -10), last);
        Assert.False(rig.Registry.TryGetPlayerObject(0, out _));
    }

    /// <summary>
    /// Initialize without a client networking manager logs a warning and leaves the registry
    /// uninitialized. Later calls must still work, answering tick 0 and a tick rate of 32.
    /// </summary>
    [Fact]
    public void WithoutANetworkManagerTheRegistryWaitsAndCountsNoTicks()
    {
        var world = new EngineWorld();
        using var log = new LogCapture();
        var registry = new GameObject("Live", world).AddComponent<LiveActorRegistry>();
        registry.Initialize();
        Assert.False(registry.IsInitialized);
        Assert.Contains(log.Warnings, l => l.Contains("before the client networking manager exists"));
        Assert.Equal((0u, 32), (registry.CurrentTick, registry.TickRate));
        registry.Refresh();
        // Comparing the whole JSON text pins the names, order and defaults of the fields: -1
        // stands for no tick or player, and no stage entry is written when there is no bomb.
        Assert.Equal("{\"remainingSeconds\":0,\"totalSeconds\":0,\"plantedTick\":-1,\"plantProgress\":0,\"plantingPlayer\":-1,\"defuseProgress\":0,\"defusingPlayer\":-1,\"defuseHasKit\":false}",
            Code.JsonHelper.ToJson(registry.BuildBombState(100)));
    }
}
