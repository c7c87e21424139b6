/*
 * Compares the states built on the observing client with positions recorded on the server at the
 * same tick. Server tick handlers move ten players and store where they were, while the main loop
 * steps the match, refreshes the registry and builds a state for the last packet's tick. Positions
 * must match a recent recorded tick exactly after quantising, which allows for lost packets but
 * not for invented positions. Kill notices raised during the walk and healths set after it are
 * checked at the end.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Net;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

/// <summary>
/// The observer's states against the server's truth, stepped: players walking circles on the server over UDP
/// at 100 ms round trip and 2 % loss, the server's positions kept per tick.
/// </summary>
public class LiveServerTruthTests
{
    [Fact]
    public void EveryStateShowsThePlayersWhereTheServerHadThemAtItsTick()
    {
        using var rig = new LiveRig();
        // Ids 500 to 509 take roster indices 0 to 9, the first five as counter-terrorists. Centres
        // lie 3 units apart, so circles of radius 1 never touch.
        var characters = Enumerable.Range(0, 10).Select(i => rig.Character(500 + i, new Vector2(i * 3 - 15, 0), team: i < 5 ? Team.CounterTerrorists : Team.Terrorist)).ToList();
        var truth = new Dictionary<long, Vector2[]>();
        var time = rig.Match.ServerTime;
        time.OnTick += () =>
        {
            // Each tick turns the players by 0.15 radians, about 0.15 units along the circle, and
            // adding i gives each one a different phase.
            var angle = time.Tick * 0.15f;
            for (var i = 0; i < characters.Count; i++)
                characters[i].Transform.Position2D = new Vector2(i * 3 - 15, 0) + new Vector2(MathF.Cos(angle + i), MathF.Sin(angle + i));
        };
        // Positions are stored after the tick's movement, under the tick number that the client
        // will later look up.
        time.OnPostTick += () => truth[time.Tick] = characters.Select(c => c.Transform.Position2D).ToArray();
        rig.Registry.Initialize();
        var clientTime = rig.Client.Manager.TimeManager;

        var checkedStates = 0;
        var late = 0;
        var kills = 0;
        var feed = SpectatorFeed.Of(rig.Client.World);
        // 1280 frames are 20 seconds at 64 per second, with notices at frames 319, 639, 959 and
        // 1279.
        for (var frame = 0; frame < 64 * 20; frame++)
        {
            rig.Match.Step();
            rig.Registry.Refresh();
            if (frame % 320 == 319)
            {
                // A kill notice per five seconds: one feed line and one event each, with the same players.
                feed.RaiseKill(new SpectatorKillData { killerId = 500 + kills, victimId = 509 - kills, tick = clientTime.LastPacketTick });
                kills++;
            }
            var tick = (long)clientTime.LastPacketTick;
            // Only ticks whose truth, and the three before, were kept since the walk began.
            if (!truth.ContainsKey(tick - 3) || !truth.ContainsKey(tick)) continue;
            var state = LiveBridgeStateBuilder.Build(new LiveBridgeStateInput { Roster = rig.Registry.Roster, Tick = tick });
            for (var i = 0; i < characters.Count; i++)
            {
                var shown = new Vector2(state.players![i].x, state.players[i].y);
                // Finds the smallest age from 0 to 3 ticks whose recorded position equals the
                // shown one, or -1 if there is none. Ages above 0 happen when an update was lost
                // and the previous position still stands.
                var back = Enumerable.Range(0, 4).FirstOrDefault(d => truth.TryGetValue(tick - d, out var at) && Quantized(at[i]) == shown, -1);
                Assert.True(back >= 0, $"player {i} at tick {tick} shows {shown}, the server had {truth[tick][i]}");
                if (back > 0) late++;
            }
            checkedStates++;
        }
        // The loop skips ticks without recorded truth, so this keeps the test from passing with
        // hardly any comparison made.
        Assert.True(checkedStates > 1000);

        // Health set on the server shows in the state once its value has arrived.
        rig.Match.OnServer(() =>
        {
            // Ten different values, 10 to 19, also reveal healths that end up with the wrong
            // player.
            for (var i = 0; i < characters.Count; i++) characters[i].GetComponent<HealthStateManage>()!.CurrentHealth = 10 + i;
        });
        var healths = characters.Select(c => rig.Match.OnClient<HealthStateManage>(rig.Client, c)).ToList();
        rig.Match.StepUntil(() => healths.Select(h => h.CurrentHealth).SequenceEqual(Enumerable.Range(10, 10).Select(h => (float)h)), "the healths reached the observer");
        rig.Registry.Refresh();
        var last = LiveBridgeStateBuilder.Build(new LiveBridgeStateInput { Roster = rig.Registry.Roster });
        Assert.Equal(Enumerable.Range(10, 10), last.players!.Select(p => p.hp));
        // Ten samples are taken per state, so the bound allows fewer than one in ten to be behind:
        // with 1200 states, under 1200 of 12000.
        Assert.True(late < checkedStates * characters.Count / 10, late + " samples were behind");
        var events = rig.Events("kill");
        Assert.Equal(kills, events.Count);
        var feedLines = new List<ReplayBridgeKill>();
        rig.Registry.KillFeed.CopyTo(feedLines);
        // The event list and the kill feed are filled from the same notices and must agree in
        // content and order: (0, 9), (1, 8), (2, 7), (3, 6).
        Assert.Equal(events.Select(e => (e.killerIndex, e.victimIndex)), feedLines.Select(k => ((int?)k.killerIndex, (int?)k.victimIndex)));
        Assert.All(feedLines, (k, n) => Assert.Equal((n, 9 - n), (k.killerIndex, k.victimIndex)));
    }

    /// <summary>
    /// Sends the server's position through the same rounding as the network state; without it the
    /// exact comparison would fail on the lost precision.
    /// </summary>
    private static Vector2 Quantized(Vector2 p) =>
        new(StatePrecision.Position(StatePrecision.QuantizePosition(p.X)), StatePrecision.Position(StatePrecision.QuantizePosition(p.Y)));
}
