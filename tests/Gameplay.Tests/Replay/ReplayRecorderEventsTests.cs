/*
 * Plays small situations on a server through RecorderRig and checks which events the recorder
 * writes and what they carry. Each test changes the world or calls a recorder hook inside
 * OnServer, steps the match so that the recorder sees the result, then reads the recording back
 * and filters its events with Of. The rig's roster starts with two players, index 0 in TeamAlpha
 * and index 1 in TeamBeta. Those indexes differ from actor ids, which are given to spawned
 * objects; ActorIdOf translates between them.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using Code.Replay;
using GameLogic;
using QEX.Engine;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

public class ReplayRecorderEventsTests
{
    /// <summary>
    /// Keeps the recorded order, which the tests rely on when they index into the result.
    /// </summary>
    private static List<ReplayEvent> Of(ReplayDocument replay, ReplayEventType type) => replay.events.Where(e => e.type == type).ToList();

    /// <summary>
    /// A player's ActorSpawn event links the two numberings: actorA is the actor id, actorB the
    /// roster index. First throws if that player was never spawned.
    /// </summary>
    private static ushort ActorIdOf(ReplayDocument replay, int playerIndex) =>
        replay.events.First(e => e.type == ReplayEventType.ActorSpawn && e.value == (int)ReplayEntityKind.Player && e.actorB == playerIndex).actorA;

    /// <summary>
    /// The point (1, 2) gives two different coordinates, so a swap of x and y in the blob would be
    /// noticed.
    /// </summary>
    private static HurtInfo Hit(float damage) => new() { Damage = damage, HitType = HitType.Body, HurtPoint = new Vector2(1, 2), HurtDirection = Vector2.UnitY };

    [Fact]
    public void A_shotgun_shot_is_one_fire_event_with_an_angle_per_pellet_and_hits_above_five_damage_are_hurts()
    {
        using var rig = new RecorderRig();
        var shooter = rig.SpawnBot(RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1"), Vector2.Zero);
        rig.Match.OnServer(() => shooter.GetComponent<ItemManage>()!.AddItem(new Gun((GunType)ItemTypeManager.GetItemType("nova")!)));
        var victim = rig.SpawnBot(RecorderRig.Player(201, PlayerGroup.TeamBeta, "Beta1"), new Vector2(20, 20));
        rig.Match.StepTicks(40);
        rig.Match.OnServer(() => shooter.GetComponent<GunFire>()!.ServerFire());
        // Exactly 5 must not be recorded and 5.5 must, so the limit itself is excluded;
        // Assert.Single below fails if either side is wrong.
        rig.Match.OnServer(() => victim.GetComponent<HealthStateManage>()!.BeHurt(Hit(5f)));
        rig.Match.OnServer(() => victim.GetComponent<HealthStateManage>()!.BeHurt(Hit(5.5f)));
        rig.Match.StepTicks(1);

        var replay = rig.Read(allowTruncated: true);
        var fire = Assert.Single(Of(replay, ReplayEventType.Fire));
        // Two bytes for each pellet, so 16 bytes stand for eight pellets in one event.
        Assert.Equal((ActorIdOf(replay, 0), 16), (fire.actorA, fire.blob!.Length));
        Assert.Equal("nova", replay.header.itemTypeIds![fire.itemIndex]);
        var hurt = Assert.Single(Of(replay, ReplayEventType.Hurt));
        Assert.Equal((ActorIdOf(replay, 1), 0, 6), (hurt.actorA, hurt.value, hurt.blob!.Length));
        // Positions are stored as 16-bit steps of 1/64 unit: 1 becomes 64 and 2 becomes 128.
        Assert.Equal((64, 128), (BinaryPrimitives.ReadInt16LittleEndian(hurt.blob), BinaryPrimitives.ReadInt16LittleEndian(hurt.blob.AsSpan(2))));
    }

    [Fact]
    public void An_unchanged_panel_is_written_once_on_the_first_tick_divisible_by_four()
    {
        using var rig = new RecorderRig();
        rig.Match.StepTicks(1);
        var bot = rig.SpawnBot(RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1"), Vector2.Zero);
        // Twenty ticks pass several multiples of four, yet only the first may write a panel as
        // long as nothing changes.
        rig.Match.StepTicks(20);
        rig.Match.OnServer(() => bot.GetComponent<ArmorStateManage>()!.SetArmor(50, true));
        rig.Match.StepTicks(8);

        var replay = rig.Read(allowTruncated: true);
        var tracked = replay.events.First(e => e.type == ReplayEventType.ActorSpawn).tick;
        var panels = Of(replay, ReplayEventType.PlayerUi);
        Assert.Equal(2, panels.Count);
        // Rounds the spawn tick up to a multiple of four: 5 gives 8, while 8 stays 8.
        Assert.Equal((tracked + 3) / 4 * 4, panels[0].tick);
        var first = ReplayPlayerUiState.FromEvent(panels[0])!;
        Assert.Equal((-1, true, 0, false), (first.Money, first.Alive, first.Armor, first.HasHelmet));
        Assert.Equal((50, true), (ReplayPlayerUiState.FromEvent(panels[1])!.Armor, ReplayPlayerUiState.FromEvent(panels[1])!.HasHelmet));
        // A change does not write at once either; it waits for the next tick divisible by four.
        Assert.Equal(0u, panels[1].tick % 4);
    }

    [Fact]
    public void Kills_name_their_players_by_index_and_a_kill_without_killer_or_unknown_victim_is_kept_apart()
    {
        using var rig = new RecorderRig();
        rig.Match.StepTicks(1);
        var alpha = RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1");
        var beta = RecorderRig.Player(201, PlayerGroup.TeamBeta, "Beta1");
        rig.Match.OnServer(() =>
        {
            // Beta has index 1 and alpha index 0, which is why the kill is expected as killer 1,
            // victim 0. Alpha is also the flash assistant, and that goes into the blob, not into
            // actorC.
            ReplayRecorder.TryRecordKill(new DeadInfo { KillerInfo = beta, ItemTypeId = "ak47", HitHead = true, FlashAssistInfo = alpha }, alpha);
            ReplayRecorder.TryRecordKill(new DeadInfo { ItemTypeId = "nova", NoScope = true }, beta);
            // A victim outside the roster has no index to write, so this call leaves no event, and
            // neither does the null death after it.
            ReplayRecorder.TryRecordKill(new DeadInfo { KillerInfo = alpha }, RecorderRig.Player(999, PlayerGroup.TeamBeta, "Stranger"));
            ReplayRecorder.TryRecordKill(null, alpha);
        });
        rig.Match.StepTicks(1);

        var replay = rig.Read(allowTruncated: true);
        var kills = Of(replay, ReplayEventType.Kill);
        Assert.Equal(2, kills.Count);
        Assert.Equal(((ushort)1, (ushort)0, ReplayFormat.EmptyActor, 1 | 16 | 64, "ak47"),
            (kills[0].actorA, kills[0].actorB, kills[0].actorC, kills[0].value, replay.header.itemTypeIds![kills[0].itemIndex]));
        Assert.Equal([0, 0], kills[0].blob!);
        // Without a killer actorA holds EmptyActor, and the flags lack 16 but keep 32 for the
        // Terrorist victim. No flash assistant means no blob.
        Assert.Equal((ReplayFormat.EmptyActor, (ushort)1, 8 | 32 | 64), (kills[1].actorA, kills[1].actorB, kills[1].value));
        Assert.Null(kills[1].blob);
    }

    [Theory]
    [InlineData(8u, 0)]
    [InlineData(9u, -1)]
    public void A_body_gets_the_player_that_died_where_it_lies_within_eight_ticks(uint after, int playerIndex)
    {
        using var rig = new RecorderRig();
        var bot = rig.SpawnBot(RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1"), new Vector2(3, 3));
        rig.Match.StepTicks(2);
        rig.Match.OnServer(() => bot.GetComponent<HealthStateManage>()!.BeHurt(Hit(1000f)));
        // One tick fewer than asked, because the step after the body's spawn is the one in which
        // it is recorded. With 8 the death is then eight ticks old and still matches; with 9 it is
        // too old.
        rig.Match.StepTicks((int)after - 1);
        // Half a unit from where the player died, well inside the two-unit limit, so only the age
        // decides the outcome.
        rig.Match.OnServer(() => rig.Server.Server.Spawn(RecorderRig.CtBody.Instantiate(new Vector3(3.5f, 3, 0), Quaternion.Identity)));
        rig.Match.StepTicks(1);

        var replay = rig.Read(allowTruncated: true);
        var body = replay.events.Single(e => e.type == ReplayEventType.ActorSpawn && e.value == (int)ReplayEntityKind.CTDiedBody);
        // actorB of a body is the roster index of the dead player, or EmptyActor when no death
        // matched.
        Assert.Equal(playerIndex < 0 ? ReplayFormat.EmptyActor : (ushort)playerIndex, body.actorB);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(20000, false)]
    public void A_smoke_gets_its_outline_after_its_spawn_unless_the_outline_would_not_fit(int points, bool shaped)
    {
        using var rig = new RecorderRig();
        rig.Match.StepTicks(1);
        // The sample count has to be set before the spawn, since the outline is recorded along
        // with it.
        rig.Match.Spawn(RecorderRig.Smoke, new Vector2(4, 4), beforeSpawn: o =>
        {
            var smoke = o.GetComponent<AdaptiveSmoke>()!;
            smoke.expansionSampleCount = points;
            smoke.maxExpansionRound = 1;
        });
        rig.Match.StepTicks(1);

        var replay = rig.Read(allowTruncated: true);
        var spawn = replay.events.FindIndex(e => e.type == ReplayEventType.ActorSpawn && e.value == (int)ReplayEntityKind.Smoke);
        Assert.True(spawn >= 0);
        var shapes = Of(replay, ReplayEventType.SmokeShape);
        Assert.Equal(shaped, shapes.Count == 1);
        if (!shaped) return;
        // The outline must directly follow its spawn, so a reader already knows the actor it
        // belongs to.
        Assert.Same(shapes[0], replay.events[spawn + 1]);
        Assert.Equal(points, BinaryPrimitives.ReadUInt16LittleEndian(shapes[0].blob));
        Assert.Equal(2 + 4 * points, shapes[0].blob!.Length);
    }

    [Fact]
    public void A_player_first_seen_after_the_header_joins_the_roster_and_its_skins_follow()
    {
        using var rig = new RecorderRig();
        // The first tick writes the header with the two starting players; someone who appears
        // later can only enter through a PlayerJoined event.
        rig.Match.StepTicks(1);
        var late = RecorderRig.Player(301, PlayerGroup.TeamBeta, "Late");
        rig.SpawnBot(late, Vector2.One);
        late.SkinConfig = new() { ["awp"] = new() { itemUniqueId = "u9", clientId = "awp_gold", wearValue = 0.5f } };
        rig.Match.OnServer(() => ReplayRecorder.TryRecordPlayerSkins(late));
        rig.Match.StepTicks(1);

        var replay = rig.Read(allowTruncated: true);
        var joined = Assert.Single(Of(replay, ReplayEventType.PlayerJoined));
        Assert.Equal((ushort)2, joined.actorA);
        Assert.Equal((ushort)2, replay.events.Single(e => e.type == ReplayEventType.ActorSpawn).actorB);
        // The document read back holds the late player at index 2, with the skins that were sent
        // after joining.
        var entry = replay.header.players![2]!;
        Assert.Equal((301L, "Late", 1, 1, true, "u9"), (entry.playerId, entry.nickname, entry.team, entry.playerGroup, entry.isBot, entry.skins!["awp"].itemUniqueId));
    }

    [Fact]
    public void Hooks_take_nulls_untracked_sources_and_bad_values_without_throwing_and_write_what_they_can()
    {
        using var rig = new RecorderRig();
        rig.Match.StepTicks(1);
        var untracked = new GameObject("Loose", rig.Server.World).AddComponent<FootstepMaker>();
        var loop = new Prefab("WallMotor", _ => { });
        // 40000 characters of three bytes each, far above the blob limit, force the text to be
        // cut.
        var hint = new string('炸', 40000);
        rig.Match.OnServer(() =>
        {
            ReplayRecorder.TryRecordFootstep(untracked, Vector3.Zero);
            ReplayRecorder.TryRecordFootstep(null, Vector3.Zero);
            ReplayRecorder.TryRecordFire(untracked, [Vector2.UnitX]);
            ReplayRecorder.TryRecordNadeExplode(null, Vector3.Zero);
            ReplayRecorder.TryRecordSound3D(null, Vector3.Zero);
            ReplayRecorder.TryRecordClip3D(null, Vector3.Zero);
            ReplayRecorder.TryRecordSound2DClip("");
            // NaN in x is stored as 0 and y 2 as 128. The 0.01 seconds are raised to one tick,
            // which ends up in actorA.
            ReplayRecorder.TryRecordSoundLoopTimed(loop, new Vector3(float.NaN, 2, 0), 0.01f);
            ReplayRecorder.TryRecordServerHint(0, hint, -5);
            ReplayRecorder.TryRecordServerHint(3, null, 100000);
            ReplayRecorder.TryRecordRoundStart(2);
            ReplayRecorder.TryRecordRoundEnd(Team.Terrorist, 7);
        });
        rig.Match.StepTicks(1);

        var replay = rig.Read(allowTruncated: true);
        // The null and empty sound calls above must leave nothing, so the timed loop is the only
        // Sound event.
        var sound = Assert.Single(Of(replay, ReplayEventType.Sound));
        Assert.Equal(((ushort)1, 6), (sound.actorA, sound.value));
        Assert.Equal((0, 128), (BinaryPrimitives.ReadInt16LittleEndian(sound.blob), BinaryPrimitives.ReadInt16LittleEndian(sound.blob.AsSpan(2))));
        Assert.Equal("WallMotor", Encoding.UTF8.GetString(sound.blob!, 4, sound.blob!.Length - 4));
        var hints = Of(replay, ReplayEventType.ServerHint);
        // The duration is clamped to what a ushort holds: -5 becomes 0 and 100000 becomes 65535. A
        // null text gives a null blob.
        Assert.Equal((ushort)0, hints[0].actorA);
        Assert.Equal(hint[..(hints[0].blob!.Length / 3)], new UTF8Encoding(false, true).GetString(hints[0].blob!));
        Assert.Equal(((ushort)65535, 3, null as byte[]), (hints[1].actorA, hints[1].value, hints[1].blob));
        Assert.Equal(2, Assert.Single(Of(replay, ReplayEventType.RoundStart)).value);
        var end = Assert.Single(Of(replay, ReplayEventType.RoundEnd));
        Assert.Equal(((ushort)1, 7), (end.actorA, end.value));
        Assert.Empty(Of(replay, ReplayEventType.Fire));
    }
}
