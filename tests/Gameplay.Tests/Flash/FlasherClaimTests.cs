/*
 * Checks how the server decides whether to believe a client that names its flasher.
 * FlashbangExplosionLog is tested alone with explicit times and positions, then the same rule is
 * tested through the server RPC in a FlashArena. A claim must match the thrower, the range and a
 * window of 5 seconds.
 */
using System.Numerics;
using Character;
using GameLogic;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Flash;

public class FlasherClaimTests
{
    // One bang by client 7 at the origin with range 10 at t = 100 s, and one by a bot (-1) at (50, 0).
    [Theory]
    [InlineData(7, 3f, 0f, 101.0, true)]
    [InlineData(7, 10f, 0f, 105.0, true)]
    [InlineData(7, 10.1f, 0f, 101.0, false)]
    [InlineData(7, 3f, 0f, 105.1, false)]
    [InlineData(7, 3f, 0f, 99.0, false)]
    [InlineData(8, 3f, 0f, 101.0, false)]
    [InlineData(-1, 52f, 0f, 101.0, true)]
    [InlineData(-1, 3f, 0f, 101.0, false)]
    public void AFlasherIsBelievedOnlyForItsOwnRecentBangInRange(int claimed, float x, float y, double now, bool believed)
    {
        var log = new FlashbangExplosionLog();
        log.Record(7, Vector2.Zero, 10f, 100.0);
        log.Record(-1, new Vector2(50f, 0f), 10f, 100.0);
        // Both limits are inclusive: distance 10 and an age of 5 s pass, 10.1 and 5.1 s fail, and
        // so does a time before the bang.
        Assert.Equal(believed, log.WentOffNear(claimed, new Vector2(x, y), now));
    }

    [Fact]
    public void OldBangsLeaveTheLogAsNewOnesCome()
    {
        var log = new FlashbangExplosionLog();
        log.Record(7, Vector2.Zero, 10f, 0.0);
        log.Record(8, Vector2.Zero, 10f, 6.0);
        // At time 5 the first bang would still be young enough to match, so a false answer shows
        // that recording at 6 removed it.
        Assert.False(log.WentOffNear(7, Vector2.Zero, 5.0));
        Assert.Equal(1, log.Count);
    }

    [Fact]
    public void AClaimWithoutABangOfThatThrowerIsIgnoredWithAWarning()
    {
        using var log = new LogCapture();
        using var arena = new FlashArena(clients: 2);
        var owner = arena.Clients[0];
        var character = arena.SpawnCharacter(Vector2.Zero, 0f, owner);
        var onServer = character.GetComponent<FlashEffect>()!;
        var thrower = arena.Connection(arena.Clients[1]).ClientId;
        var sender = arena.Connection(owner).ClientId;
        // The thrower does have a recent bang, but 30 units from the character and so out of its
        // range.
        arena.Bang(new Vector2(0f, -30f), thrower: arena.Clients[1]);

        arena.On(owner, character).SetLastFlashedClientIdServerRpc(thrower);
        arena.Rig.Step(8);
        Assert.Equal(-1, onServer.lastFlashedClientIdOnServer);
        Assert.Contains(log.Warnings, w => w.Contains($"Client {sender} named client {thrower} as its flasher", StringComparison.Ordinal));

        // This one is 8 units away, within range, so the same claim is now accepted.
        arena.Bang(new Vector2(0f, 8f), thrower: arena.Clients[1]);
        arena.On(owner, character).SetLastFlashedClientIdServerRpc(thrower);
        arena.Rig.Step(8);
        Assert.Equal(thrower, onServer.lastFlashedClientIdOnServer);
    }
}
