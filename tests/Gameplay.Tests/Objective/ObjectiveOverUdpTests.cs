/*
 * Plays planting and defusing from two clients over a delayed connection, with the server keeping
 * the time. Requests go out through the ServerRpc methods on a client's copy of a character, and
 * results are awaited on the server's or the owner's copy. A request works just for the client
 * that owns the character, so both actions are first tried by the other client.
 */
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Objective;

public class ObjectiveOverUdpTests
{
    [Fact]
    public void AClientPlantsAndDefusesByHeldButtonsWhileTheServerTimesThem()
    {
        // Declared before the arena, so it is capturing while the arena is built and is disposed
        // after it.
        using var log = new LogCapture();
        using var arena = new BombArena(clients: 2, relayDelayMs: 50);
        var (terrorist, counter) = (arena.Clients[0], arena.Clients[1]);
        var planter = arena.SpawnCharacter(BombArena.SiteB, Team.Terrorist, terrorist);
        var planting = arena.GiveBomb(planter);
        var ownPlanting = arena.OnClient<BombPlanting>(terrorist, planter);

        arena.OnClient<BombPlanting>(counter, planter).StartPlantServerRpc();
        // Half a second at 32 ticks, far longer than the 50 ms relay delay, so a request that did
        // get through would show.
        arena.Rig.StepTicks(16);
        Assert.False(planting.IsPlanting);
        Assert.Contains(log.Warnings, w => w.Contains("not sent: this client does not own the object", StringComparison.Ordinal));

        ownPlanting.StartPlantServerRpc();
        arena.Rig.StepUntil(() => ownPlanting.IsPlanting, what: "the plant seen by its owner");
        Assert.Equal(planting.StartPlantTick, ownPlanting.StartPlantTick);
        arena.Rig.StepTicks(32);
        // Released after about a second of the four, so no bomb may appear.
        ownPlanting.StopPlantServerRpc();
        arena.Rig.StepUntil(() => !ownPlanting.IsPlanting, what: "the released plant");
        Assert.Empty(arena.Bombs());
        Assert.True(log.Has("Plant sound played at <-19.5, 8, 0>", LogLevel.Info));

        ownPlanting.StartPlantServerRpc();
        arena.Rig.StepUntil(() => arena.Bombs().Count == 1, what: "the plant", maxSteps: 600);
        var bomb = arena.Bombs()[0];
        // 128 ticks are 4 s, counted between two server ticks, so the connection's delay does not
        // enter into it.
        Assert.Equal(128u, bomb.PlantTick - planting.StartPlantTick);
        ownPlanting.StopPlantServerRpc();

        var defuser = arena.SpawnCharacter(BombArena.SiteB + new System.Numerics.Vector2(1f, 0f), Team.CounterTerrorists, counter);
        var defusing = defuser.GetComponent<BombDefusing>()!;
        var ownDefusing = arena.OnClient<BombDefusing>(counter, defuser);
        // The bomb must be in reach on the client's own copy before the requests start.
        arena.Rig.StepUntil(() => ownDefusing.CanDefuse, what: "the bomb in reach on the defuser's client");
        arena.OnClient<BombDefusing>(terrorist, defuser).StartDefuseServerRpc();
        arena.Rig.StepTicks(16);
        Assert.False(defusing.IsDefusing);

        ownDefusing.StartDefuseServerRpc();
        arena.Rig.StepUntil(() => ownDefusing.IsDefusing && ownDefusing.DefusedTime > 1f, what: "a second of defusing on the client");
        Assert.Equal(10f, ownDefusing.DefuseTime);
        // Letting go after a second leaves the bomb planted; the next request has to run for the
        // full 10 s.
        ownDefusing.StopDefuseServerRpc();
        arena.Rig.StepUntil(() => !ownDefusing.IsDefusing, what: "the released defuse");
        Assert.Equal(Bomb.Stage.Planted, bomb.stage);

        ownDefusing.StartDefuseServerRpc();
        arena.Rig.StepUntil(() => bomb.stage == Bomb.Stage.Start, what: "the defuse", maxSteps: 1400);
        arena.Rig.StepUntil(() => !ownDefusing.IsDefusing, what: "the defuse's end on the client");
        Assert.InRange(ownDefusing.DefusedTime, 10f, 10.1f);
        Assert.Equal(Bomb.Stage.Start, arena.OnClient<Bomb>(counter, bomb.GameObject).stage);
    }
}
