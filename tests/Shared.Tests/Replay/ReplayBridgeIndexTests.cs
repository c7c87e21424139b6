/*
 * Checks what ReplayBridgeIndex derives from a recorded replay: bomb progress, explosions, kills,
 * rounds, texts, effects and players. Each test scripts a small replay with the IndexReplay
 * builder, chaining spawns, events and frames by tick, and Build turns it into an index. The test
 * then asks BuildState for the picture at one tick, or collects the event messages of a tick
 * range. Expected times follow from 32 ticks to the second.
 */
using System.Buffers.Binary;
using System.Text;
using Code;
using Code.Replay;
using Code.Replay.Bridge;
using Xunit;
using static QEX.Shared.Tests.Replay.IndexReplay;

namespace QEX.Shared.Tests.Replay;

public class ReplayBridgeIndexTests
{
    /// <summary>
    /// Actor id of the bomb, used both to spawn it and to place it in frames.
    /// </summary>
    private const ushort Bomb = 9;
    private const ReplayActorFlags Planting = ReplayActorFlags.Alive | ReplayActorFlags.Planting;
    private const ReplayActorFlags DefusingWithKit = ReplayActorFlags.Alive | ReplayActorFlags.Defusing | ReplayActorFlags.HasDefuseKit;

    /// <summary>
    /// Collects over the whole replay, optionally for one kind. The lower bound is exclusive, so an
    /// event at tick 0 would not be returned.
    /// </summary>
    private static List<ReplayBridgeEventMessage> Events(ReplayBridgeIndex index, string? kind = null)
    {
        var all = new List<ReplayBridgeEventMessage>();
        index.CollectEventsBetween(0, uint.MaxValue, all);
        return kind == null ? all : all.Where(e => e.@event == kind).ToList();
    }

    /// <summary>
    /// The player plants on ticks 1 to 10. The bomb then appears at tick 14, which is just in time,
    /// or at tick 15, which is one tick too late and makes the plant count as abandoned.
    /// </summary>
    [Theory]
    [InlineData(4u, true)]
    [InlineData(5u, false)]
    public void A_plant_completes_only_when_its_bomb_appears_within_four_ticks(uint bombAfter, bool completed)
    {
        var bombTick = 10 + bombAfter;
        var index = new IndexReplay()
            .Spawn(1, 1, ReplayEntityKind.Player, 1)
            .Spawn(bombTick, Bomb, ReplayEntityKind.Bomb)
            .Frames(1, 40, t => t <= 10 ? [Player(1, 0, 0, flags: Planting, team: T)]
                : t < bombTick ? [Player(1, 0, 0, team: T)]
                : [Player(1, 0, 0, team: T), At(Bomb, 0, 0, posture: 1)])
            .Build();

        var during = index.BuildState(5, -1).bomb!;
        Assert.Equal(1, during.plantingPlayer);
        // Planting began at tick 1, so four ticks have passed at tick 5, out of the 96 (three
        // seconds) that a full plant takes.
        Assert.Equal(4.0 / 96, during.plantProgress, 6);
        // The last planting tick already shows the outcome: 1 when the bomb follows in time,
        // otherwise the nine ticks that really passed. The index therefore looks ahead in the
        // recording.
        Assert.Equal(completed ? 1.0 : 9.0 / 96, index.BuildState(10, -1).bomb!.plantProgress, 6);
        // One tick after the planting flag has gone nobody is planting, even while the bomb is
        // still to appear.
        Assert.Equal(-1, index.BuildState(11, -1).bomb!.plantingPlayer);
    }

    /// <summary>
    /// The defuse flag is set from tick 20 to 100, and the bomb is last seen planted at tick 104 or
    /// 105. In the third row the timing fits, but the bomb shows the launched stage on its final
    /// tick, and that rules out a successful defuse.
    /// </summary>
    [Theory]
    [InlineData(4u, false, true)]
    [InlineData(5u, false, false)]
    [InlineData(4u, true, false)]
    public void A_defuse_completes_when_the_bomb_stops_being_planted_within_four_ticks_and_never_once_it_went_off(uint plantedAfter, bool launched, bool completed)
    {
        const uint defuseStart = 20, defuseEnd = 100;
        var plantedEnd = defuseEnd + plantedAfter;
        var index = new IndexReplay()
            .Spawn(0, 1, ReplayEntityKind.Player, 0)
            .Spawn(0, Bomb, ReplayEntityKind.Bomb)
            .Frames(0, plantedEnd + 10, t =>
            {
                var player = Player(1, 1, 1, flags: t is >= defuseStart and <= defuseEnd ? DefusingWithKit : ReplayActorFlags.Alive);
                // Stage 1 is planted and 2 is launched; 0 means the bomb is in the frame but no
                // longer planted.
                var stage = (byte)(t <= plantedEnd ? (launched && t == plantedEnd ? 2 : 1) : 0);
                return [player, At(Bomb, 0, 0, posture: stage)];
            })
            .Build();

        // Tick 99 is 79 ticks after the start, and the full defuse with a kit takes 160 ticks, or
        // five seconds.
        var halfway = index.BuildState(defuseStart + 80 - 1, -1).bomb!;
        // The defusing player is given by player index 0, not by actor id 1.
        Assert.Equal((0, true), (halfway.defusingPlayer, halfway.defuseHasKit));
        Assert.Equal(79.0 / 160, halfway.defuseProgress, 6);
        // Without completion the last tick shows the plain share, 80 / 160 = 0.5.
        Assert.Equal(completed ? 1.0 : 0.5, index.BuildState(defuseEnd, -1).bomb!.defuseProgress, 6);
    }

    [Fact]
    public void A_planted_bomb_counts_down_from_its_run_and_a_gap_of_one_frame_starts_a_new_run()
    {
        // The bomb is planted on ticks 1 to 400, absent at 401, planted again from 402 and
        // launched from 440.
        var index = new IndexReplay()
            .Spawn(1, Bomb, ReplayEntityKind.Bomb)
            .Frames(1, 450, t => t == 401 ? [] : [At(Bomb, 0, 0, posture: (byte)(t >= 440 ? 2 : 1))])
            .Build();

        // 320 ticks after the run began are ten seconds, which leaves 35 of the 45.
        var tenSeconds = index.BuildState(1 + 320, -1).bomb!;
        Assert.Equal(("planted", 1L, 35f, 45f), (tenSeconds.stage, tenSeconds.plantedTick, tenSeconds.remainingSeconds, tenSeconds.totalSeconds));
        Assert.Null(index.BuildState(401, -1).bomb!.stage);
        // The single missing frame at 401 ended the first run, so the countdown is measured from
        // 402.
        Assert.Equal(402, index.BuildState(420, -1).bomb!.plantedTick);
        var launched = index.BuildState(445, -1).bomb!;
        Assert.Equal(("launched", 0f), (launched.stage, launched.remainingSeconds));
    }

    /// <summary>
    /// A lifetime from 6 to 320 ticks, both included, counts as plausible. A round end up to 32
    /// ticks before the grenade vanished suppresses the explosion, because the grenade may simply
    /// have been cleared away; at 33 ticks it no longer does.
    /// </summary>
    [Theory]
    [InlineData(6u, null, true)]
    [InlineData(5u, null, false)]
    [InlineData(320u, null, true)]
    [InlineData(321u, null, false)]
    [InlineData(6u, 32u, false)]
    [InlineData(6u, 33u, true)]
    public void A_grenade_that_vanished_explodes_when_its_life_was_plausible_and_no_round_had_just_ended(uint lifetime, uint? roundEndBefore, bool deduced)
    {
        const uint spawn = 100;
        var despawn = spawn + lifetime;
        var replay = new IndexReplay();
        // With a lifetime of 6 the grenade vanishes at 106, so the round ends at tick 74 or 73.
        // That lies before the spawn at 100, and adding it first keeps the stream in tick order.
        if (roundEndBefore is { } before) replay.Event(despawn - before, ReplayEventType.RoundEnd, 1);
        replay.Spawn(spawn, 5, ReplayEntityKind.Nade, 1).Frames(spawn, despawn - 1, t => [At(5, 2, 3, item: 2)]).Despawn(despawn, 5).Frame(despawn);

        var explosions = Events(replay.Build(), "utilityExplode");

        if (!deduced)
        {
            Assert.Empty(explosions);
            return;
        }
        var e = Assert.Single(explosions);
        // The explosion takes the tick of the despawn, the last recorded position and the thrower
        // named at the spawn. Item 2 makes it an "he", and inferred marks it as deduced.
        Assert.Equal((despawn, "he", "hegrenade", 1, 2f, 3f, true), ((uint)e.tick, e.utility, e.itemTypeId, e.playerIndex, e.x, e.y, e.inferred));
    }

    [Fact]
    public void Recorded_explosions_take_their_kind_from_the_item_when_the_value_has_none_and_stop_the_deduction()
    {
        // Grenade 5 lives for 30 ticks, which is plausible, so its despawn at 31 would be deduced
        // as an explosion if the recorded one at the same tick did not take precedence. The event
        // at 40 has value 0 and gets its kind from item 2. The one at 41 has value 0 and item 5,
        // which yields no kind, and it is dropped.
        var index = new IndexReplay()
            .Spawn(1, 5, ReplayEntityKind.Nade, 0)
            .Frames(1, 30, _ => [At(5, 1, 1, item: 3)])
            .Event(31, ReplayEventType.NadeExplode, 5, ReplayFormat.EmptyActor, item: 3, value: 2, blob: Pos(4, -2))
            .Despawn(31, 5)
            .Event(40, ReplayEventType.NadeExplode, ReplayFormat.EmptyActor, 1, item: 2, value: 0, blob: Pos(1, 1))
            .Event(41, ReplayEventType.NadeExplode, ReplayFormat.EmptyActor, 1, item: 5, value: 0, blob: Pos(1, 1))
            .Frame(50)
            .Build(new ReplayBridgeMapProjection(0, 0, 8, true));

        var explosions = Events(index, "utilityExplode");
        // The first event names no thrower, so player 0 comes from the spawn of actor 5. With a
        // half-width of 8 around zero, u is 0.5 + x / 16, hence 0.75 for x = 4 and 0.5625 for x =
        // 1.
        Assert.Equal(["smoke@31 by 0 (4,-2) u=0.75", "he@40 by 1 (1,1) u=0.5625"],
            explosions.Select(e => FormattableString.Invariant($"{e.utility}@{e.tick} by {e.playerIndex} ({e.x},{e.y}) u={e.u}")));
        Assert.All(explosions, e => Assert.False(e.inferred));
        Assert.Equal(2, index.BuildState(50, -1).explosions!.Count);
    }

    [Fact]
    public void The_state_lists_the_latest_eight_explosions_oldest_first_and_unprojected_ones_carry_no_map_position()
    {
        var replay = new IndexReplay();
        // Explosions fall on ticks 10, 20 and so on up to 100, two more than the state will list.
        for (uint i = 1; i <= 10; i++) replay.Event(i * 10, ReplayEventType.NadeExplode, ReplayFormat.EmptyActor, item: 4, value: 1, blob: Pos(i, 0));
        var index = replay.Frame(200).Build();

        // The two oldest drop out at tick 200. At tick 35 just three have happened, and later ones
        // must not show.
        Assert.Equal([30L, 40, 50, 60, 70, 80, 90, 100], index.BuildState(200, -1).explosions!.Select(e => e.tick));
        Assert.Equal([10L, 20, 30], index.BuildState(35, -1).explosions!.Select(e => e.tick));
        var json = JsonHelper.ToJson(Events(index, "utilityExplode")[0]);
        // Built without a projection, the message leaves the map position out of the JSON
        // entirely, whereas a false inferred flag is still written.
        Assert.DoesNotContain("\"u\"", json);
        Assert.Contains("\"inferred\":false", json);
    }

    /// <summary>
    /// Bit 64 says the teams were taken at the kill; bit 16 then puts the killer on team 1 and bit
    /// 32 the victim. The last row lacks bit 64, so the teams come from the header, where A is Ct
    /// and B is T. Bit 1 is the headshot.
    /// </summary>
    [Theory]
    [InlineData(1 | 64 | 16, 1, 0, true)]
    [InlineData(1 | 64 | 32, 0, 1, true)]
    [InlineData(1, Ct, T, false)]
    public void Kill_teams_come_from_the_flags_when_they_were_taken_at_the_kill_else_from_the_header(int flags, int killerTeam, int victimTeam, bool teamsValid)
    {
        // The two blob bytes hold the player index of the flash assist, low byte first: 1, 0 is
        // player 1, or "B".
        var index = new IndexReplay()
            .Event(10, ReplayEventType.Kill, 0, 1, ReplayFormat.EmptyActor, item: 1, value: flags, blob: [1, 0])
            .Frame(10)
            .Build();

        var kill = Assert.Single(index.BuildState(10, -1).killFeed!);
        Assert.Equal(("A", "B", "ak47", true, killerTeam, victimTeam, teamsValid, 1, "B"),
            (kill.killer, kill.victim, kill.weapon, kill.headshot, kill.killerTeam, kill.victimTeam, kill.teamsValid, kill.flashAssistIndex, kill.flashAssist));
    }

    [Fact]
    public void A_kill_without_killer_leaves_its_keys_out_but_always_says_whether_its_teams_are_valid()
    {
        // The blob FF FF stands for no flash assist, so that key is left out as well.
        var index = new IndexReplay().Event(3, ReplayEventType.Kill, ReplayFormat.EmptyActor, 1, value: 64 | 32, blob: [0xFF, 0xFF]).Frame(3).Build();

        var json = JsonHelper.ToJson(Assert.Single(Events(index, "kill")));
        // Absent values are omitted, not sent as -1 or null. The inner quotes around killer keep
        // the search from being a mere prefix match on the other killer keys.
        foreach (var key in new[] { "killerIndex", "killerTeam", "\"killer\"", "assistIndex", "flashAssistIndex" }) Assert.DoesNotContain(key, json);
        Assert.Contains("\"victimIndex\":1", json);
        Assert.Contains("\"victimTeam\":1", json);
        Assert.Contains("\"teamsValid\":true", json);
        // The death is counted for the victim although nobody gets the kill.
        Assert.Equal(1, index.BuildState(3, -1).players![1].deaths);
    }

    [Fact]
    public void Rounds_keep_running_scores_the_feed_starts_after_the_round_start_and_one_tick_keeps_stream_order()
    {
        // Three events share tick 40 on purpose. The kill stands before the round start in the
        // stream and so still belongs to the first round.
        var index = new IndexReplay()
            .Event(10, ReplayEventType.RoundStart, value: 1)
            .Event(20, ReplayEventType.Kill, 0, 1, value: 64)
            .Event(30, ReplayEventType.RoundEnd, 0)
            .Event(40, ReplayEventType.ServerHint, value: 0, blob: Encoding.UTF8.GetBytes("第二回合"))
            .Event(40, ReplayEventType.Kill, 1, 0, value: 64)
            .Event(40, ReplayEventType.RoundStart, value: 2)
            .Event(50, ReplayEventType.RoundEnd, 1)
            .Event(60, ReplayEventType.RoundEnd, 0)
            .Frame(70)
            .Build();

        // The rounds go to team 0, team 1 and team 0, and each message carries the score with its
        // own round included.
        Assert.Equal(["1:0", "1:1", "2:1"], Events(index, "roundEnd").Select(e => $"{e.scoreCt}:{e.scoreT}"));
        Assert.Equal(["serverMessage", "kill", "roundStart"], Events(index).Where(e => e.tick == 40).Select(e => e.@event));

        // At tick 25 the first round is still running, so its end at 30 may not show in the score.
        var first = index.BuildState(25, -1);
        Assert.Equal((1, 0, 0), (first.round!.number, first.round.scoreCt, first.round.scoreT));
        Assert.Single(first.killFeed!);
        var second = index.BuildState(55, -1);
        Assert.Equal((2, 1, 1, "第二回合"), (second.round!.number, second.round.scoreCt, second.round.scoreT, second.hud!.serverMessage));
        // The kill at tick 40 is not in the feed of round 2, which begins behind the RoundStart
        // and not merely at its tick.
        Assert.Empty(second.killFeed!);
        // Kills and deaths run on over the rounds: player 0 kills at tick 20 and dies at tick 40.
        Assert.Equal((1, 1), (second.players![0].kills, second.players[0].deaths));
    }

    [Fact]
    public void Timers_and_texts_are_the_latest_samples_and_a_text_without_blob_clears_its_channel()
    {
        // The value of a ServerHint selects its channel: 3 shows the timer with the seconds in the
        // actor field, 4 hides it, 1 is the hint and 2 the hint that stays. The event at tick 9
        // has no blob and so clears channel 2.
        var index = new IndexReplay()
            .Event(5, ReplayEventType.ServerHint, 115, value: 3)
            .Event(6, ReplayEventType.ServerHint, value: 2, blob: Encoding.UTF8.GetBytes("守住"))
            .Event(7, ReplayEventType.ServerHint, value: 1, blob: Encoding.UTF8.GetBytes("炸弹已安放"))
            .Event(9, ReplayEventType.ServerHint, value: 2)
            .Event(12, ReplayEventType.ServerHint, value: 4)
            .Frame(20)
            .Build();

        var shown = index.BuildState(8, -1);
        // The state gives the sampled 115 seconds together with tick 5, the tick of the sample,
        // and does not count down to tick 8 itself.
        Assert.Equal((true, 115, 5L), (shown.round!.timerVisible, shown.round.timerSeconds, shown.round.timerTick));
        Assert.Equal(("炸弹已安放", "守住"), (shown.hud!.serverHint, shown.hud.serverHintStay));
        var later = index.BuildState(15, -1);
        Assert.Equal((false, 0, 12L), (later.round!.timerVisible, later.round.timerSeconds, later.round.timerTick));
        Assert.Null(later.hud!.serverHintStay);
        // Timer samples and the staying hint appear in the state alone; they produce no event
        // message.
        Assert.Equal(["serverHint"], Events(index).Select(e => e.@event));
    }

    [Fact]
    public void Advance_collects_each_tick_once_and_reports_a_seek_backwards()
    {
        var replay = new IndexReplay();
        // One event every ten ticks, starting with tick 0.
        for (uint t = 0; t <= 120; t += 10) replay.Event(t, ReplayEventType.RoundStart, value: (int)t);
        var index = replay.Frame(120).Build();
        var cursor = new ReplayBridgeEventCursor();
        var output = new List<ReplayBridgeEventMessage>();

        // A new cursor stands at tick 0 and the range excludes its start, so the event at tick 0
        // is not delivered.
        Assert.False(cursor.Advance(100, index, output));
        Assert.Equal([10L, 20, 30, 40, 50, 60, 70, 80, 90, 100], output.Select(e => e.tick));
        output.Clear();
        Assert.False(cursor.Advance(100, index, output));
        // A step back reports true, moves the cursor and delivers nothing. The caller learns that
        // it has to rebuild its view from the state.
        Assert.True(cursor.Advance(50, index, output));
        Assert.Empty(output);
        Assert.Equal(50u, cursor.LastTick);
        // Without an index the cursor still moves on, so events of that stretch are not delivered
        // later.
        Assert.False(cursor.Advance(60, null, output));
        Assert.Equal(60u, cursor.LastTick);

        // The range excludes its start and includes its end: from 10 to 10 is empty, from 9 to 10
        // holds tick 10.
        index.CollectEventsBetween(10, 10, output);
        Assert.Empty(output);
        index.CollectEventsBetween(9, 10, output);
        Assert.Equal([10L], output.Select(e => e.tick));
    }

    /// <summary>
    /// Fires 3 and 4 lie 1.4 or 1.6 apart, on either side of the merging distance. Fire 5 is far
    /// from both and serves to test the despawn.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1)]
    [InlineData(1.6f, 2)]
    public void Fires_close_together_show_as_one_and_a_smoke_without_shape_gets_the_default_radius(float apart, int fires)
    {
        // Smoke 1 has an empty shape and smoke 2 has two offsets. Fire 5 despawns at tick 5 but
        // stays in the frames up to tick 10, so the despawn alone must hide it.
        var index = new IndexReplay()
            .Spawn(1, 1, ReplayEntityKind.Smoke).Event(1, ReplayEventType.SmokeShape, 1, blob: Shape())
            .Spawn(1, 2, ReplayEntityKind.Smoke).Event(1, ReplayEventType.SmokeShape, 2, blob: Shape((3, 4), (-1, 0)))
            .Spawn(1, 3, ReplayEntityKind.Fire)
            .Spawn(1, 4, ReplayEntityKind.Fire)
            .Spawn(1, 5, ReplayEntityKind.Fire)
            .Despawn(5, 5)
            .Frames(1, 10, t => [At(1, 0, 0), At(2, 10, 10), At(3, 20, 20), At(4, 20 + apart, 20), At(5, 40, 40)])
            .Build(new ReplayBridgeMapProjection(0, 0, 50, true));

        var effects = index.BuildState(6, -1).effects!;
        // The empty shape gives the default 3. The other radius reaches to the farthest offset:
        // (3, 4) lies 5 from the centre.
        Assert.Equal([3f, 5f], effects.Where(e => e.kind == "smoke").Select(e => e.radius));
        Assert.Equal(fires, effects.Count(e => e.kind == "fire"));
        // With a half-width of 50, x = 10 maps to 0.5 + 10 / 100.
        Assert.Equal(0.6f, effects[1].u);
        // At tick 4 fire 5 is still there, which makes one more than at tick 6.
        Assert.Equal(fires + 1, index.BuildState(4, -1).effects!.Count(e => e.kind == "fire"));
    }

    [Fact]
    public void Players_are_interpolated_dead_ones_keep_their_last_place_and_unseen_ones_have_no_place()
    {
        var index = new IndexReplay()
            .Spawn(10, 1, ReplayEntityKind.Player, 0)
            .Event(10, ReplayEventType.Flash, 1, value: 200)
            .Frame(10, Player(1, 0, 0))
            .Frame(14, Player(1, 4, -2))
            .Despawn(20, 1)
            .Frame(20)
            .Build(new ReplayBridgeMapProjection(0, 0, 8, true));

        // Tick 12 is halfway between the frames at 10 and 14, so (0, 0) and (4, -2) give (2, -1),
        // and u is 0.5 + 2 / 16. The second argument names the target player by index.
        var moving = index.BuildState(12, 1).players!;
        Assert.Equal(2, moving.Count);
        Assert.Equal((2f, -1f, 100, true, true, 200, 0.625f), (moving[0].x, moving[0].y, moving[0].hp, moving[0].alive, moving[0].positionValid, moving[0].flash, moving[0].u));
        Assert.Equal(("CT", false, true), (moving[0].teamName, moving[0].isTarget, moving[1].isTarget));

        // Actor 1 despawned at tick 20. Health falls to 0, but the place from the frame at 14
        // stays valid so that the viewer can still mark it.
        var dead = index.BuildState(25, -1).players![0];
        Assert.Equal((4f, -2f, 0, false, true, true), (dead.x, dead.y, dead.hp, dead.alive, dead.positionValid, dead.active));

        // Player 1 never had an actor: health and coordinates are -1, and the team is taken from
        // the header.
        var unseen = index.BuildState(25, -1).players![1];
        Assert.Equal((-1, -1f, -1f, false, T, "T", false), (unseen.hp, unseen.x, unseen.u, unseen.positionValid, unseen.team, unseen.teamName, unseen.active));
    }

    [Fact]
    public void A_tick_before_the_first_frame_shows_the_first_frame()
    {
        var index = new IndexReplay()
            .Spawn(30, 1, ReplayEntityKind.Player, 0)
            .Frame(100, Player(1, 1, 1))
            .Frame(101, Player(1, 3, 3))
            .Build();

        // The position is that of tick 100 exactly; nothing is extrapolated backwards from the
        // movement to tick 101.
        var early = index.BuildState(40, -1).players![0];
        Assert.Equal((1f, 1f, true), (early.x, early.y, early.alive));
    }

    [Fact]
    public void The_panel_gives_money_items_and_counts_and_says_who_is_alive_without_a_frame()
    {
        var panel = PanelBlob(armor: 100, bits: 1 | 2 | 4, ammo: 30, reserve: 90, kills: 3, deaths: 1, assists: 2,
            "ak47,glock,,flashbang,hegrenade,bomb,defuse_kit,spare");
        var index = new IndexReplay()
            .Spawn(1, 1, ReplayEntityKind.Player, 0)
            .Event(4, ReplayEventType.PlayerUi, 0, value: 2700, blob: panel)
            .Event(4, ReplayEventType.PlayerUi, 1, value: -1, blob: PanelBlob(0, 4, 0, 0, 0, 0, 0, ""))
            .Event(5, ReplayEventType.PlayerUi, 0, value: 9, blob: panel[..13])
            .Frame(4, Player(1, 0, 0))
            .Build();

        var players = index.BuildState(8, -1).players!;
        var a = players[0];
        Assert.Equal((2700, true, 100, true, true, 30, 90), (a.money, a.hasEconomy, a.armor, a.helmet, a.kit, a.ammo, a.reserve));
        Assert.Equal(("ak47", "glock", true, 3, 1, 2), (a.primary, a.secondary, a.hasBomb, a.kills, a.deaths, a.assists));
        Assert.Equal(["flashbang", "hegrenade"], a.nades);
        // The empty third entry keeps its place in the list, which gives eight items.
        Assert.Equal(8, a.items!.Count);
        var b = players[1];
        Assert.Equal((false, -1, false, true), (b.alive, b.money, b.hasEconomy, b.active));
    }

    [Fact]
    public void Empty_and_missing_parts_give_empty_answers()
    {
        // Both constructor arguments may be null; the answers are then empty collections and an
        // uncalibrated projection.
        var empty = new ReplayBridgeIndex(null, null);
        var state = empty.BuildState(10, 0);
        Assert.Empty(state.players!);
        Assert.Empty(state.effects!);
        Assert.Empty(empty.BuildRoster());
        Assert.False(empty.Projection.Calibrated);

        var smokeOnly = new IndexReplay();
        // Without players in the header the state stays empty, even though the replay does contain
        // a smoke.
        smokeOnly.Header.players = [];
        var noPlayers = smokeOnly.Spawn(1, 1, ReplayEntityKind.Smoke).Frame(1, At(1, 0, 0)).Build();
        Assert.Empty(noPlayers.BuildState(1, -1).effects!);

        var withGap = new IndexReplay();
        // The null entry is skipped, yet the bot keeps index 1, since other messages refer to
        // players by their place in the header. Team 2 has no name and gives null.
        withGap.Header.players = [null, new ReplayPlayerInfo { playerId = 4, nickname = "D", team = 2, isBot = true, playerGroup = -1 }];
        var roster = Assert.Single(withGap.Build().BuildRoster());
        Assert.Equal((1, 4L, "D", true, null as string, -1), (roster.index, roster.id, roster.name, roster.isBot, roster.teamName, roster.playerGroup));
    }

    /// <summary>
    /// Builds a panel as the recorder lays it out: two single bytes, then six little-endian 16-bit
    /// numbers from offset 2, then the item text from offset 14. The last number is the text length
    /// in UTF-8 bytes, not characters.
    /// </summary>
    private static byte[] PanelBlob(byte armor, byte bits, ushort ammo, ushort reserve, ushort kills, ushort deaths, ushort assists, string items)
    {
        var text = Encoding.UTF8.GetBytes(items);
        var blob = new byte[14 + text.Length];
        blob[0] = armor;
        blob[1] = bits;
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(2), ammo);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(4), reserve);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(6), kills);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(8), deaths);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(10), assists);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(12), (ushort)text.Length);
        text.CopyTo(blob, 14);
        return blob;
    }
}
