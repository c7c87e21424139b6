/*
 * Pins down the arithmetic and matching rules that turn raw match data into spectator records:
 * fire merging, death matching, bomb timing, sample conversion and kill notices. The rules are
 * called directly with literal values, so no match or network is needed. Much of the weight lies
 * on boundary and non-finite input. The death list and the roster carry state from one assertion
 * to the next within their tests, so the order of the calls there matters.
 */
using System.Numerics;
using Code.Replay.Bridge;
using Replay.Live;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

public class LiveRegistryRulesTests
{
    /// <summary>
    /// The known fire burns at the origin since tick 100. Both limits are inclusive and both must
    /// hold: tick 116 at 1.5 units merges, while tick 117 at 1 unit or tick 105 at 1.6 units does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(10u, 1f, true)]
    [InlineData(16u, 1.5f, true)]
    [InlineData(17u, 1f, false)]
    [InlineData(20u, 1f, false)]
    [InlineData(5u, 1.6f, false)]
    public void FiresOfOneIncendiaryMergeWithin16TicksAndOneAndAHalfUnits(uint later, float apart, bool merged) =>
        Assert.Equal(merged, LiveTickWindows.IsMergedFire([new RecentFireExplosion(Vector2.Zero, 100)], new Vector2(apart, 0), 100 + later));

    [Fact]
    public void ABodyTakesTheNearestYoungDeathCloserThanTwoUnits()
    {
        // Each entry holds the player's index, the position and the tick of death. The third is
        // the nearest but also the oldest, so distance alone would pick the wrong one.
        var deaths = new List<PendingDeath> { new(4, new Vector2(1.9f, 0), 10), new(5, new Vector2(-1, 0), 10), new(6, new Vector2(0.5f, 0), 1) };
        // At tick 12 entry 6 is 11 ticks old and passed over, so entry 5 at distance 1 beats entry
        // 4 at 1.9.
        Assert.Equal(5, LiveTickWindows.TakeNearestDeath(deaths, Vector2.Zero, 12));
        // A match removes its entry, so the same query now yields 4 and then -1, although the old
        // entry 6 is still in the list.
        Assert.Equal(4, LiveTickWindows.TakeNearestDeath(deaths, Vector2.Zero, 18));
        Assert.Equal(-1, LiveTickWindows.TakeNearestDeath(deaths, Vector2.Zero, 18));
        Assert.Equal(-1, LiveTickWindows.TakeNearestDeath([new PendingDeath(1, new Vector2(2, 0), 10)], Vector2.Zero, 10));
        // Purging goes by age alone: entry 6 from tick 1 survives at tick 9 and is dropped at tick
        // 30.
        LiveTickWindows.PurgeDeaths(deaths, 9);
        Assert.Single(deaths);
        LiveTickWindows.PurgeDeaths(deaths, 10 + 20);
        Assert.Empty(deaths);
    }

    /// <summary>
    /// 64 ticks at 32 per second are 2 of 4 seconds, hence 0.5. Ticks before the start give 0, late
    /// ones stop at 1, and a zero rate with a zero plant time counts as finished.
    /// </summary>
    [Theory]
    [InlineData(164L, 100L, 32, 4f, 0.5f)]
    [InlineData(90L, 100L, 32, 4f, 0f)]
    [InlineData(300L, 100L, 32, 4f, 1f)]
    [InlineData(101L, 100L, 0, 0f, 1f)]
    public void PlantProgressRunsOnTheGivenClock(long tick, long start, int rate, float plantTime, float expected) =>
        Assert.Equal(expected, LiveBombMath.PlantProgress(tick, start, rate, plantTime), 4);

    [Fact]
    public void DefuseAndCountdownFigures()
    {
        // A given total above zero wins, as 7 does here; with zero the flag chooses between the
        // two defaults, 4 and 10.
        Assert.Equal(4f, LiveBombMath.DefuseTotal(0, true, 4, 10));
        Assert.Equal(10f, LiveBombMath.DefuseTotal(0, false, 4, 10));
        Assert.Equal(7f, LiveBombMath.DefuseTotal(7, true, 4, 10));
        Assert.Equal(0.25f, LiveBombMath.DefuseProgress(1, 4));
        Assert.Equal(0f, LiveBombMath.DefuseProgress(float.NaN, 4));
        Assert.Equal(0f, LiveBombMath.DefuseProgress(1, 0));
        Assert.Equal(35f, LiveBombMath.Remaining(45, 10, launched: false));
        Assert.Equal(0f, LiveBombMath.Remaining(45, 50, launched: false));
        // A launched bomb has no time left, whatever the clock says; otherwise 45 - 10 leaves 35,
        // and the result stops at 0.
        Assert.Equal(0f, LiveBombMath.Remaining(45, 10, launched: true));
    }

    /// <summary>
    /// Degrees become radians within one turn: -90 wraps to 270, which is 4.712389, and 450 wraps
    /// to 90.
    /// </summary>
    [Theory]
    [InlineData(-90f, 4.712389f)]
    [InlineData(360f, 0f)]
    [InlineData(450f, 1.5707964f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void AnglesWrapIntoOneTurnAndNonFiniteGivesZero(float degrees, float radians) =>
        Assert.Equal(radians, LiveSampleMath.Angle(degrees), 5);

    [Theory]
    [InlineData(62.5f, 62)]
    [InlineData(63.5f, 64)]
    [InlineData(float.NaN, 0)]
    public void HealthRoundsHalfToEven(float health, int expected) => Assert.Equal(expected, LiveSampleMath.Health(health));

    /// <summary>
    /// The degree is scaled by 255 and rounded, so 0.5 gives 127.5 and then 128; values beyond 0 to
    /// 1 are clamped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(2f, 255)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void FlashIsAByte(float degree, int expected) => Assert.Equal(expected, LiveSampleMath.Flash(degree));

    [Fact]
    public void KillSidesComeFromTheFlagsWhenValidElseFromTheRoster()
    {
        var roster = new LiveBridgeRoster();
        roster.SyncEntries([new LiveRosterEntry { playerId = 1, nickname = "甲" }, new LiveRosterEntry { playerId = 2 }]);
        // The roster puts the killer on side 1 while the flags below put him on side 0, so the
        // result shows which source was used.
        roster.GetByIndex(0)!.team = 1;
        var valid = LiveKillNotices.ToKill(new SpectatorKillData { killerId = 1, victimId = 2, assistId = 9, flags = SpectatorKillFlags.TeamsValid | SpectatorKillFlags.VictimT }, roster);
        // Player 2 is listed without a nickname and shows as "?". Assistant 9 is not in the
        // roster, which gives index -1 and a null name.
        Assert.Equal((0, 1, "甲", "?", -1, (string?)null), (valid.killerTeam, valid.victimTeam, valid.killer, valid.victim, valid.assistIndex, valid.assist));
        var fromRoster = LiveKillNotices.ToKill(new SpectatorKillData { killerId = 1, victimId = 7 }, roster);
        Assert.Equal((1, -1, false), (fromRoster.killerTeam, fromRoster.victimTeam, fromRoster.teamsValid));
        // Unknown players and sides, held as -1 in the kill, become null in the event message.
        var message = fromRoster.ToEvent();
        Assert.Equal((0, 1, (int?)null, (int?)null, false), (message.killerIndex!.Value, message.killerTeam!.Value, message.victimIndex, message.victimTeam, message.teamsValid!.Value));
    }
}
