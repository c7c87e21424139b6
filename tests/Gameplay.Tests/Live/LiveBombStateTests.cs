/*
 * Compares LiveActorRegistry.BuildBombState on a client with the server's bomb through three
 * stages: planting, the countdown and a defuse with a kit. Each stage is started on the server,
 * stepped until the client has seen it, and then measured at the client's LastPacketTick. Expected
 * values are computed from server ticks at 32 per second, so the tolerances are one tick wide.
 */
using Character;
using Code.Entity;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.Gameplay.Tests.Objective;
using Replay.Live;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

/// <summary>The registry's bomb figures against the shipped bomb on Inferno, timed on the server's clock.</summary>
public class LiveBombStateTests
{
    [Fact]
    public void PlantDefuseAndCountdownFollowTheServersBomb()
    {
        using var arena = new BombArena(clients: 1);
        arena.LoadMap(BombArena.MapName);
        var client = arena.Clients[0];
        var registry = new GameObject("Live", client.World).AddComponent<LiveActorRegistry>();
        registry.Initialize();
        var planter = arena.SpawnCharacter(BombArena.SiteA, Team.Terrorist);
        var defuser = arena.SpawnCharacter(BombArena.SiteB, Team.CounterTerrorists);
        arena.Rig.OnServer(() =>
        {
            // The ids 1 and 2 in the name tags tie the characters to the roster entries synced
            // below, making the planter index 0 and the defuser index 1.
            planter.GetComponent<NameTagControl>()!.SetNameTag("T", null, 1, isBot: true);
            defuser.GetComponent<NameTagControl>()!.SetNameTag("CT", null, 2, isBot: true);
        });
        registry.Roster.SyncEntries([new LiveRosterEntry { playerId = 1 }, new LiveRosterEntry { playerId = 2 }]);
        var planting = arena.GiveBomb(planter);
        arena.Rig.OnServer(planting.StartPlantServer);
        // Taken right after the plant starts on the server, before any step, so elapsed ticks
        // count from the true start and not from when the client noticed it.
        var start = arena.Time.Tick;
        arena.Rig.StepUntil(() => arena.OnClient<BombPlanting>(client, planter).IsPlanting, "the plant seen by the observer");
        arena.Rig.StepTicks(32);
        registry.Refresh();
        var tick = (long)client.Manager.TimeManager.LastPacketTick;
        var state = registry.BuildBombState(tick);
        Assert.Equal(0, state.plantingPlayer);
        // Progress is elapsed seconds over plantTime: 32 ticks after the start is 1 second, or 1 /
        // plantTime.
        Assert.Equal((tick - start) / 32f / planting.plantTime, state.plantProgress, 1f / 32f / planting.plantTime);

        var bomb = arena.PlantAt(BombArena.SiteB);
        arena.Rig.StepUntil(() => registry.Bindings.Any(b => b.Kind == LiveEntityKind.Bomb && b.Bomb!.stage == Bomb.Stage.Planted), "the planted bomb on the observer");
        arena.Rig.StepTicks(64);
        tick = client.Manager.TimeManager.LastPacketTick;
        state = registry.BuildBombState(tick);
        // If 64 ticks separate the plant from the last packet, 2 seconds have gone from
        // countDownTime.
        var serverRemaining = bomb.countDownTime - (tick - bomb.PlantTick) / 32f;
        Assert.Equal(("planted", (long)bomb.PlantTick, bomb.countDownTime), (state.stage, state.plantedTick, state.totalSeconds));
        Assert.Equal(serverRemaining, state.remainingSeconds, 1f / 32f);

        arena.GiveKit(defuser);
        arena.Rig.OnServer(() =>
        {
            // The defuser is put on the bomb before StartDefuse.
            defuser.Transform.Position2D = bomb.Transform.Position2D;
            defuser.GetComponent<BombDefusing>()!.StartDefuse();
        });
        var defusing = arena.OnClient<BombDefusing>(client, defuser);
        // Waiting for more than a second of progress keeps the ratio below from passing on zero.
        arena.Rig.StepUntil(() => defusing.IsDefusing && defusing.DefusedTime > 1f, "a second of the defuse on the observer");
        registry.Refresh();
        state = registry.BuildBombState(client.Manager.TimeManager.LastPacketTick);
        Assert.Equal((1, true), (state.defusingPlayer, state.defuseHasKit));
        Assert.Equal(defusing.DefusedTime / defusing.DefuseTime, state.defuseProgress, 4);
        // Guards the ratio above: a zero or absurd DefuseTime on the client would make that
        // comparison meaningless.
        Assert.True(defusing.DefuseTime is > 0f and < 10f);
    }
}
