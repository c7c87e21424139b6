/*
 * Pins down the pure rules and byte layouts behind replay events, without a world or a recorder.
 * ReplayEventRules decides when and with which numbers an event is written, and ReplayEventBlobs
 * packs the payload, which may not exceed 65535 bytes. The last test sends a panel snapshot
 * through the blob and back through ReplayPlayerUiState. Expected values are worked out by hand,
 * so a change to rounding, clamping or layout fails here.
 */
using System.Numerics;
using System.Text;
using Code.Entity;
using Code.Replay;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

public class ReplayEventRulesTests
{
    [Fact]
    public void Flash_degrees_are_written_on_a_change_of_three_or_on_reaching_zero()
    {
        var written = new List<int>();
        var last = 0;
        // Degrees are clamped to 0..1 and scaled to 0..255: 0.004 gives 1, too small a change from
        // 0, while 0.49 gives 125, exactly three below 128, and is written. NaN writes nothing
        // while the last value is 0.
        foreach (var degree in new[] { 0f, 0.004f, 0.02f, 0.5f, 0.49f, 0f, -1f, 0.2f, -0.5f, float.NaN, 3f })
        {
            if (!ReplayEventRules.TryNextFlash(last, degree, out var value)) continue;
            written.Add(value);
            // Only a written value becomes the new reference, so small changes add up until they
            // reach the threshold.
            last = value;
        }
        Assert.Equal([5, 128, 125, 0, 51, 0, 255], written);
    }

    [Theory]
    [InlineData(32, 0.01f, 1)]
    [InlineData(32, 4f, 128)]
    [InlineData(32, 0f, 1)]
    [InlineData(64, 0.5f, 32)]
    [InlineData(32, 5000f, 65535)]
    [InlineData(32, float.NaN, 1)]
    public void A_timed_loop_lasts_its_seconds_in_ticks_within_one_and_65535(int tickRate, float seconds, int ticks) =>
        Assert.Equal(ticks, ReplayEventRules.LoopTicks(tickRate, seconds));

    /// <summary>
    /// Both rows carry 64; 16 comes with a Terrorist killer and 32 with a Terrorist victim.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, Team.Terrorist, Team.CounterTerrorists, 1 | 16 | 64)]
    [InlineData(false, true, true, true, Team.None, Team.Terrorist, 2 | 4 | 8 | 32 | 64)]
    public void Kill_flags_carry_the_death_and_the_sides(bool head, bool smoke, bool blind, bool noScope, Team killer, Team victim, int flags)
    {
        var death = new DeadInfo { HitHead = head, KillThroughSmoke = smoke, BlindKill = blind, NoScope = noScope };
        Assert.Equal(flags, ReplayEventRules.KillFlags(death, killer, victim));
    }

    [Theory]
    [InlineData(19u, 0.9f, 1)]
    [InlineData(18u, 0.5f, 0)]
    [InlineData(20u, 1f, 1)]
    [InlineData(21u, 1f, -1)]
    [InlineData(14u, 3f, -1)]
    public void A_body_takes_the_nearest_death_at_most_eight_ticks_old_and_closer_than_two_units(uint bodyTick, float bodyX, int death)
    {
        // Height is ignored, since the second death lies at z 5 and still matches. At tick 18 both
        // deaths are 0.5 away and the first wins; at tick 19 the first is nine ticks old and drops
        // out; at x 3 the second is exactly 2 away, which is too far.
        PendingDeath[] deaths = [new(4, Vector3.Zero, 10), new(7, new Vector3(1, 0, 5), 12)];
        var match = ReplayEventRules.MatchCorpse(deaths, new Vector3(bodyX, 0, 0), bodyTick);
        Assert.Equal(death, match);
        Assert.Equal(bodyTick - 10 > 8, ReplayEventRules.IsStale(deaths[0], bodyTick));
    }

    [Fact]
    public void Blobs_fit_their_limits()
    {
        var pellets = Enumerable.Range(0, 8).Select(i => new Vector2(MathF.Cos(i), MathF.Sin(i))).ToList();
        Assert.Equal(16, ReplayEventBlobs.Angles(pellets).Length);
        Assert.Equal(new byte[4], ReplayEventBlobs.Position(new Vector3(float.NaN, float.NaN, 1)));
        Assert.Null(ReplayEventBlobs.SmokeShape(20000, _ => Vector2.One));
        Assert.Null(ReplayEventBlobs.SmokeShape(0, _ => Vector2.One));
        // The largest outline that fits: 2 + 4 * 16383 is 65534 bytes, and one more point would
        // make 65538.
        Assert.Equal(2 + 4 * 16383, ReplayEventBlobs.SmokeShape(16383, _ => Vector2.One)!.Length);
        Assert.Null(ReplayEventBlobs.Text(""));

        var text = new string('中', 30000);
        var cut = ReplayEventBlobs.Text(text)!;
        Assert.Equal(65535 / 3 * 3, cut.Length);
        // The strict decoder throws on a split character, so this also proves the cut falls
        // between characters.
        Assert.Equal(text[..(cut.Length / 3)], new UTF8Encoding(false, true).GetString(cut));
        Assert.Equal("ab"u8.ToArray(), ReplayEventBlobs.Utf8Cut("ab中", 4));
        Assert.Equal("ab中"u8.ToArray(), ReplayEventBlobs.Utf8Cut("ab中", 5));
        // After four position bytes 65531 remain, room for 21843 three-byte characters, which
        // gives 65533 in all.
        Assert.InRange(ReplayEventBlobs.PositionAndText(Vector3.Zero, text).Length, 65533, 65535);
    }

    [Fact]
    public void The_panel_blob_reads_back_with_its_counts_clamped()
    {
        var snapshot = new PlayerUiSnapshot(money: 16000, armor: 300, ammo: 70000, reserve: 90, kills: -5, deaths: 2, assists: 1,
            helmet: true, kit: false, alive: true, disconnected: true, items: "ak47,flashbang,bomb");
        var ui = ReplayPlayerUiState.FromEvent(new ReplayEvent { type = ReplayEventType.PlayerUi, value = snapshot.money, blob = ReplayEventBlobs.PlayerUi(snapshot) })!;

        Assert.Equal((16000, 255, 65535, 90, 0, 2, 1), (ui.Money, ui.Armor, ui.Ammo, ui.Reserve, ui.Kills, ui.Deaths, ui.Assists));
        Assert.Equal((true, false, true, true), (ui.HasHelmet, ui.HasDefuseKit, ui.Alive, ui.Disconnected));
        Assert.Equal(["ak47", "flashbang", "bomb"], ui.Items);
        // The items string is a new instance with the same text, so snapshots compare by content
        // and not by reference.
        Assert.Equal(snapshot, snapshot with { items = new string("ak47,flashbang,bomb".ToCharArray()) });
    }
}
