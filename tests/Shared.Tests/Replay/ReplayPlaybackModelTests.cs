/*
 * Checks the in-memory side of replay playback: finding frames and events by tick, advancing the
 * clock, blending two frames, and folding events into match state and per-player panels. The
 * static timeline is shared and only read, while clocks, states and output lists are built inside
 * the test that changes them. Events and actors come from the statically imported ReplaySamples
 * helpers, which fill the fields a test leaves out. Asserts in one test build on each other,
 * because the object under test carries its state from step to step.
 */
using System.Text;
using Code.Replay;
using Xunit;
using static QEX.Shared.Tests.Replay.ReplaySamples;

namespace QEX.Shared.Tests.Replay;

public class ReplayPlaybackModelTests
{
    /// <summary>
    /// The event ticks 15 and 25 fall between frames, and tick 20 occurs twice, so range searches
    /// meet both gaps and duplicates.
    /// </summary>
    private static readonly ReplayTimeline Timeline = new(
        [new ReplayFrame { tick = 10 }, new ReplayFrame { tick = 20 }, new ReplayFrame { tick = 30 }],
        [Event(10, ReplayEventType.Fire), Event(15, ReplayEventType.Fire), Event(20, ReplayEventType.Hurt), Event(20, ReplayEventType.Kill), Event(25, ReplayEventType.Fire)]);

    [Theory]
    [InlineData(5u, 0)]
    [InlineData(10u, 0)]
    [InlineData(19u, 0)]
    [InlineData(25u, 1)]
    [InlineData(30u, 2)]
    [InlineData(99u, 2)]
    public void FindFrameIndexGivesTheLastFrameAtOrBefore(uint tick, int index)
    {
        // A tick before the first frame still gives frame 0, and one past the end gives the last:
        // 5 maps to 0, 19 stays on the frame at 10, 99 maps to 2.
        Assert.Equal(index, Timeline.FindFrameIndex(tick));
        // With null lists there is no frame to fall back on, so -1 is the result whatever the
        // tick.
        Assert.Equal(-1, new ReplayTimeline(null, null).FindFrameIndex(tick));
    }

    [Fact]
    public void EventRangesIncludeBothBounds()
    {
        Assert.Equal((10u, 30u), (Timeline.FirstTick, Timeline.LastTick));
        Assert.Equal([15u, 20u, 20u], Timeline.GetEventsInRange(15, 20).Select(e => e.tick));
        // Reversed bounds give an empty result instead of an exception.
        Assert.Empty(Timeline.GetEventsInRange(20, 10));
        // LowerBound returns the index of the first event at or after the tick. Over 10, 15, 20,
        // 20, 25 the tick 16 gives 2, and 26 gives 5, the event count, as nothing is that late.
        Assert.Equal(2, Timeline.LowerBound(16));
        Assert.Equal(5, Timeline.LowerBound(26));
        Assert.Empty(new ReplayTimeline(null, null).GetEventsInRange(0, 100));
    }

    [Fact]
    public void ClockClampsSpeedAndStopsExactlyAtTheLastTick()
    {
        // The span is 64 ticks at 32 ticks per second, so two seconds at normal speed.
        var clock = new ReplayClock(100, 164, 32);
        Assert.Equal((100d, false, 1f), (clock.CurrentTick, clock.IsPlaying, clock.Speed));
        // Speed is held between 0.1 and 8; a request for 0 slows playback but cannot freeze it,
        // which is what IsPlaying is for.
        clock.Speed = 20;
        Assert.Equal(8f, clock.Speed);
        clock.Speed = 0;
        Assert.Equal(0.1f, clock.Speed);

        // A new clock is paused, so time passes without moving it. Once it plays, a negative step
        // is ignored as well.
        clock.Advance(1);
        Assert.Equal(100d, clock.CurrentTick);
        clock.IsPlaying = true;
        clock.Advance(-1);
        Assert.Equal(100d, clock.CurrentTick);

        clock.Speed = 2;
        // Half a second at 32 ticks per second and double speed is 32 ticks, so 132.
        // CurrentTimeSeconds is replay time, (132 - 100) / 32 = 1, not the elapsed half second.
        clock.Advance(0.5);
        Assert.Equal(132d, clock.CurrentTick);
        Assert.Equal(1d, clock.CurrentTimeSeconds);
        // Ten seconds would be 640 ticks; the clock stops on 164 and pauses itself.
        clock.Advance(10);
        Assert.Equal((164d, false, true), (clock.CurrentTick, clock.IsPlaying, clock.IsFinished));

        clock.Seek(50);
        Assert.Equal(100d, clock.CurrentTick);
        clock.Seek(1e9);
        Assert.Equal(164d, clock.CurrentTick);
    }

    [Fact]
    public void DegenerateClocksAreFinishedAndCountAtLeastOneTickPerSecond()
    {
        // A last tick before the first is raised to the first, and a rate of 0 becomes 1, which
        // keeps the conversion to seconds from dividing by zero.
        var clock = new ReplayClock(50, 10, 0);
        Assert.Equal((50u, 1), (clock.LastTick, clock.TickRate));
        Assert.True(clock.IsFinished);
    }

    [Theory]
    [InlineData(65000, 500, 0.5f, 65518)]
    [InlineData(500, 65000, 0.5f, 65518)]
    [InlineData(100, 300, 0.25f, 150)]
    [InlineData(100, 300, 0f, 100)]
    [InlineData(100, 300, 1f, 300)]
    public void AnglesBlendTheShortWayRound(int from, int to, float t, int expected)
    {
        // Angles wrap at 65536. From 65000 to 500 the short way is 1036 forward, and half of that,
        // 518, gives 65518; the reverse direction meets at the same point.
        Assert.Equal(expected, ReplayInterpolator.LerpAngle((ushort)from, (ushort)to, t));
    }

    [Fact]
    public void InterpolationBlendsSharedActorsAndKeepsVanishingOnesUntilTheEnd()
    {
        // Actor 1 is in both frames, 2 only in the first and 3 only in the second, listed in a
        // different order.
        var from = new ReplayFrame { tick = 10, actors = [Actor(1, 0, 10), Actor(2, 5, 5)] };
        var to = new ReplayFrame { tick = 20, actors = [Actor(3, 7, 7), Actor(1, 3, 20)] };
        var output = new List<ReplayActorState>();

        ReplayInterpolator.Interpolate(from, to, 0.5f, output);
        // The output follows the order of the later frame, and vanishing actors come last,
        // unchanged. Actor 1 has x halfway from 0 to 3, and 1.5 is rounded to 2.
        Assert.Equal([3, 1, 2], output.Select(a => (int)a.actorId));
        Assert.Equal((2, 15), (output[1].x, output[1].y));
        Assert.Equal(from.actors[1], output[2]);

        // The list is reused between calls, so each call has to clear it first. At 1 the blend has
        // reached the later frame and actor 2 is gone.
        ReplayInterpolator.Interpolate(from, to, 1f, output);
        Assert.Equal([3, 1], output.Select(a => (int)a.actorId));
        ReplayInterpolator.Interpolate(from, null, 0.5f, output);
        Assert.Empty(output);
        ReplayInterpolator.Interpolate(from, from, 0.5f, output);
        Assert.Equal(from.actors, output);
    }

    [Fact]
    public void MatchStateKeepsTheNewestSixKillsAndCountsRounds()
    {
        // The lists hold empty and null entries on purpose, so that name lookups have to take
        // their fallbacks.
        var header = new ReplayHeader
        {
            players = [new ReplayPlayerInfo { nickname = "甲" }, new ReplayPlayerInfo { nickname = "" }, null],
            itemTypeIds = ["", "ak47", null],
        };
        var state = new ReplayMatchState();
        // Seven kills go in and the feed holds six, so tick 0 drops out. The first one left has
        // victim index 1, whose empty nickname shows as "?".
        for (uint i = 0; i < 7; i++)
            state.Apply(new ReplayEvent { tick = i, type = ReplayEventType.Kill, actorA = 0, actorB = (ushort)(i % 4), itemIndex = 1, value = 64 }, header);
        Assert.Equal([1u, 2u, 3u, 4u, 5u, 6u], state.KillFeed.Select(k => k.Tick));
        Assert.Equal(new ReplayKillFeedEntry(1, "甲", "?", "ak47", 64), state.KillFeed[0]);

        // Winner 1 counts for the terrorists and 2 for the counter-terrorists; 0 counts for
        // neither side, hence 1 and 2 from four rounds.
        foreach (var winner in new ushort[] { 0, 1, 1, 2 }) state.Apply(new ReplayEvent { type = ReplayEventType.RoundEnd, actorA = winner }, header);
        state.Apply(Event(30, ReplayEventType.Fire), header);
        state.Apply(Event(30, ReplayEventType.Hurt), header);
        state.Apply(null, header);
        Assert.Equal((1, 2, 1, 1), (state.CounterTerroristWins, state.TerroristWins, state.ShotCount, state.HurtCount));

        // A round start takes its number from the event's value and empties the kill feed.
        state.Apply(Event(40, ReplayEventType.RoundStart, value: 3), header);
        Assert.Equal(3, state.RoundNumber);
        Assert.Empty(state.KillFeed);
        state.Reset();
        Assert.Equal((0, 0, 0), (state.RoundNumber, state.TerroristWins, state.ShotCount));

        // An index out of range, a null header, and a null item name yield fallback text, not an
        // exception.
        Assert.Equal("?", ReplayMatchState.PlayerName(header, 65535));
        Assert.Equal("?", ReplayMatchState.PlayerName(null, 0));
        Assert.Equal("", ReplayMatchState.ItemName(header, 2));
        Assert.Equal("", ReplayMatchState.ItemName(header, 0));
    }

    private static ReplayEvent PlayerUi(ushort player, int money, byte[] blob) =>
        new() { type = ReplayEventType.PlayerUi, actorA = player, value = money, blob = blob };

    /// <summary>
    /// Builds a 14-byte header of armor, flags and little-endian 16-bit numbers, followed by
    /// comma-separated item names. The last header field is the text's byte length; declaredLength
    /// makes it disagree with the text that follows.
    /// </summary>
    private static byte[] PanelBlob(string items, int? declaredLength = null)
    {
        var text = Encoding.UTF8.GetBytes(items);
        var length = declaredLength ?? text.Length;
        return [100, 0b0101, 30, 0, 90, 0, 3, 0, 1, 0, 2, 0, (byte)length, (byte)(length >> 8), .. text];
    }

    [Fact]
    public void PanelStateDecodesPlayerUiAndIgnoresShortBlobs()
    {
        var ui = new ReplayUiState();
        ui.Apply(PlayerUi(2, 800, PanelBlob("ak47,,bomb")));
        var panel = ui.Get(2)!;
        Assert.Equal((800, 100, 30, 90, 3, 1, 2), (panel.Money, panel.Armor, panel.Ammo, panel.Reserve, panel.Kills, panel.Deaths, panel.Assists));
        Assert.Equal((true, false, true, false), (panel.HasHelmet, panel.HasDefuseKit, panel.Alive, panel.Disconnected));
        // The empty name between two commas is kept, so later items hold their positions.
        Assert.Equal(["ak47", "", "bomb"], panel.Items);

        // None of these may touch the stored panel: a header one byte short, a text of 2 bytes
        // declared as 3, and a well-formed blob on another event type.
        ui.Apply(PlayerUi(2, 1, PanelBlob("")[..13]));
        ui.Apply(PlayerUi(2, 1, PanelBlob("ab", declaredLength: 3)));
        ui.Apply(Event(1, ReplayEventType.Kill, 2, blob: PanelBlob("")));
        Assert.Same(panel, ui.Get(2));
        // Empty text means no items, not one item with an empty name.
        Assert.Empty(ReplayPlayerUiState.FromEvent(PlayerUi(0, -1, PanelBlob("")))!.Items);
        Assert.Null(ui.Get(5));
        ui.Reset();
        Assert.Empty(ui.Players);
    }
}
