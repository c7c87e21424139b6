/*
 * Records the server's truth after every tick of a seeded bot match and compares it with what a
 * LiveActorRegistry on a delayed, lossy client shows. The main loop steps, refreshes, collects
 * events and feed lines, and looks up the truth for the tick of the last packet. Kills are
 * compared after the loop, once all frames are collected. Finally the bots are stopped so that
 * health, score and money can settle and be compared exactly.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Replay.Live;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

/// <summary>
/// The live registry of an observer fed by the partner-bot match of ten bots, played by their brains on the
/// server and watched over UDP through the relay at 100 ms round trip and 2 % loss, against the server's
/// truth kept per tick.
/// </summary>
public class LiveBotMatchTests
{
    private static readonly PlayerMetaInfo Watcher = new() { id = 1, username = "observer", nickname = "Observer" };

    /// <summary>
    /// One player's state after one server tick. Team is 1 for terrorists and 0 otherwise, the
    /// numbering the bridge state uses.
    /// </summary>
    private sealed record Sample(Vector2 Position, bool Alive, int Team);

    /// <summary>
    /// Killer is -1 when a death has no known killer. As a record it compares by value, so the
    /// server's list and the one rebuilt from events can be compared directly.
    /// </summary>
    private sealed record ServerKill(long Killer, long Victim, bool Headshot, bool ThroughSmoke, bool Blind, bool Noscope);

    [Fact]
    public void A_minute_of_ten_bots_shows_every_player_where_the_server_had_it_and_every_kill_once()
    {
        // Seeds both the effects' random source and the mode's own, so neither varies from run to
        // run.
        const int seed = 20261228;
        using var match = new ModeMatch("PartnerBot", "Inferno_Partner", [Watcher], new MatchRigOptions
        {
            Clients = 1,
            RelayDelayMs = 50,
            RelayLossRate = 0.02,
            SetUpServer = world => EffectRandom.Seed(world, seed),
        }, configure: mode => mode.GetType().GetProperty("Random")!.SetValue(mode, new Random(seed)), observers: [Watcher]);
        var rig = match.Rig;
        var client = rig.Clients[0];
        var registry = new GameObject("Live", client.World).AddComponent<LiveActorRegistry>();
        using (client.World.MakeCurrent()) registry.Initialize();
        Assert.True(registry.IsInitialized);

        // The server's truth: each seat's position as sent, life and side after every tick, and each death.
        var mode = match.Mode;
        // Keyed by server tick, then by player id; the history is kept because the client may show
        // a position from a few ticks back.
        var truth = new Dictionary<uint, Dictionary<long, Sample>>();
        var kills = new List<ServerKill>();
        var watched = new HashSet<HealthStateManage>();
        var time = rig.ServerTime;
        time.OnPostTick += () =>
        {
            var tick = new Dictionary<long, Sample>();
            foreach (var (player, character) in mode.PlayerObjectDictionary)
            {
                if (!EngineObject.Alive(character)) continue;
                var health = character.GetComponent<HealthStateManage>()!;
                // Add returns true the first time a health component is seen, so onDead gets one
                // handler per component. Subscribing on every tick would record a death many times
                // over, and a new character brings a new component.
                if (watched.Add(health))
                {
                    var victim = player.id;
                    health.onDead += dead => kills.Add(new ServerKill(dead.KillerInfo?.id ?? -1, victim, dead.HitHead, dead.KillThroughSmoke, dead.BlindKill, dead.NoScope));
                }
                var team = character.GetComponent<TeamControl>()!.GetTeam() == Team.Terrorist ? 1 : 0;
                // Positions are stored as the wire would deliver them, so rounding in transit is
                // not mistaken for an error.
                tick[player.id] = new Sample(Quantized(character.Transform.Position2D), !health.IsDead, team);
            }
            truth[time.Tick] = tick;
        };

        var clientTime = client.Manager.TimeManager;
        var events = new List<ReplayBridgeEventMessage>();
        // The feed is copied every frame and a line stays in it for a while; the set reduces those
        // repeats to one entry per tick, killer and victim.
        var feed = new HashSet<(long, int, int)>();
        var feedLines = new List<ReplayBridgeKill>();
        var (checkedSamples, late) = (0, 0);
        for (var frame = 0; frame < 64 * 60; frame++)
        {
            rig.Step();
            using (client.World.MakeCurrent()) registry.Refresh();
            // Pending events are copied before ClearEvents, otherwise they would be lost or
            // counted again next frame.
            events.AddRange(registry.PendingEvents);
            registry.ClearEvents();
            registry.KillFeed.CopyTo(feedLines);
            foreach (var line in feedLines) feed.Add((line.tick, line.killerIndex, line.victimIndex));

            var tick = clientTime.LastPacketTick;
            // Frames without truth for this tick and the third one before it are skipped, as the
            // lookback below reads four ticks. Early on, tick - 3 wraps round to a huge unsigned
            // key that is not in the dictionary, so those frames are skipped too.
            if (!truth.TryGetValue(tick, out var now) || !truth.ContainsKey(tick - 3)) continue;
            var state = LiveBridgeStateBuilder.Build(new LiveBridgeStateInput { Roster = registry.Roster, Tick = tick });
            foreach (var shown in state.players!)
            {
                var id = registry.Roster.GetByIndex(shown.index)!.playerId;
                // A death reaches the two sides at different moments, so positions are compared
                // just while both hold the player alive.
                if (!now.TryGetValue(id, out var server) || !server.Alive || !shown.alive) continue;
                Assert.Equal(server.Team, shown.team);
                var at = new Vector2(shown.x, shown.y);
                // Finds the smallest lag, 0 to 3 ticks, at which the server had the shown
                // position. A player shown where the server had it two ticks ago gives 2 and
                // counts as late; -1 means no match and fails the test.
                var back = Enumerable.Range(0, 4).FirstOrDefault(d => truth[tick - (uint)d].TryGetValue(id, out var then) && OnTheWireStep(then.Position, at), -1);
                Assert.True(back >= 0, $"{shown.name} at tick {tick} shows {at}, the server had {server.Position}");
                if (back > 0) late++;
                checkedSamples++;
            }
        }
        // Ensures that the comparisons really took place: 12,800 samples out of at most 38,400 for
        // 3,840 frames and ten players.
        Assert.True(checkedSamples > 64 * 40 * 5, checkedSamples + " samples checked");
        Assert.True(late < checkedSamples / 10, late + " of " + checkedSamples + " samples were behind");

        // Every server death is one kill event and one feed line, with the same players and flags.
        Assert.NotEmpty(kills);
        var killEvents = events.Where(e => e.@event == "kill").ToList();
        // Turns a roster index back into a player id; null and negative indices become -1,
        // matching ServerKill's missing killer.
        long IdOf(int? index) => index is >= 0 ? registry.Roster.GetByIndex(index.Value)!.playerId : -1;
        // Compared in sequence, so a lost, doubled or reordered kill event fails. A flag that is
        // null counts as false.
        Assert.Equal(kills, killEvents.Select(e => new ServerKill(IdOf(e.killerIndex), IdOf(e.victimIndex), e.headshot == true, e.throughSmoke == true, e.blind == true, e.noscope == true)));
        // The set keeps no order, so both sides are sorted first.
        Assert.Equal(kills.Select(k => (k.Killer, k.Victim)).Order(), feed.Select(f => (IdOf(f.Item2), IdOf(f.Item3))).Order());

        // Stood still, the players' health, kills, deaths and money reach the observer as the server has them.
        rig.OnServer(() =>
        {
            foreach (var character in mode.PlayerObjectDictionary.Values)
                if (character.GetComponent<BotBrain>() is { } brain) brain.Enabled = false;
        });
        // Returns one entry per player whose shown values differ from the server's, or an empty
        // text when all agree; matching players yield null, which OfType drops.
        string Difference()
        {
            using (client.World.MakeCurrent()) registry.Refresh();
            var state = LiveBridgeStateBuilder.Build(new LiveBridgeStateInput { Roster = registry.Roster });
            return rig.OnServer(() => string.Join("; ", mode.PlayerObjectDictionary.Select(p =>
            {
                var row = match.Session.GetScorePanelItemInfo(p.Key.id)!;
                // Health is rounded to a whole number with halves going to even, so 62.5 is
                // expected as 62 and 63.5 as 64.
                var expected = ((int)MathF.Round(p.Value.GetComponent<HealthStateManage>()!.CurrentHealth, MidpointRounding.ToEven), row.KillCount, row.DeathCount, row.Money);
                var shown = state.players![registry.Roster.IndexOf(p.Key.id)];
                return expected == (shown.hp, shown.kills, shown.deaths, shown.money) ? null : p.Key.nickname + ": server " + expected + ", shown " + (shown.hp, shown.kills, shown.deaths, shown.money);
            }).OfType<string>()));
        }
        var difference = Difference();
        // Late and resent updates need time to arrive, so up to 640 steps are allowed, ending at
        // the first full agreement.
        for (var frame = 0; frame < 640 && difference != ""; frame++)
        {
            rig.Step();
            difference = Difference();
        }
        Assert.True(difference == "", "the observer's values differ from the server's: " + difference);
    }

    // A position the observer never had synced (a spawn point the server's quantized state never moved off) is
    // the server's to within the wire's step.
    private static bool OnTheWireStep(Vector2 server, Vector2 shown) =>
        MathF.Abs(server.X - shown.X) <= 1f / StatePrecision.PositionStepsPerUnit && MathF.Abs(server.Y - shown.Y) <= 1f / StatePrecision.PositionStepsPerUnit;

    /// <summary>
    /// Rounds a position to the wire's steps and back.
    /// </summary>
    private static Vector2 Quantized(Vector2 p) =>
        new(StatePrecision.Position(StatePrecision.QuantizePosition(p.X)), StatePrecision.Position(StatePrecision.QuantizePosition(p.Y)));
}
