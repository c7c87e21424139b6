/*
 * Runs a recorder on the server of a RecorderRig and checks the file it leaves against what the
 * server had. Most tests follow one path: change the world inside rig.Match.OnServer, advance it
 * with StepTicks, then read the recording back through rig.Read. The clock moves only when a test
 * steps it, so the ticks and positions noted by the test can be compared exactly or within one
 * quantization step. While a recording is still open it has to be read with allowTruncated; a
 * strict read belongs after the recorder has finished.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Character;
using Code.Entity;
using Code.Replay;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

public class ReplayRecorderTests
{
    /// <summary>
    /// Single makes the lookup a check of its own: a frame that lacks the actor, or holds it twice,
    /// fails here.
    /// </summary>
    private static ReplayActorState ActorOf(ReplayFrame frame, ushort id) => frame.actors!.Single(a => a.actorId == id);

    /// <summary>
    /// Counts from zero in the order of the event list; for a spawn event, value carries the entity
    /// kind. Asking for more spawns than were recorded throws.
    /// </summary>
    private static ReplayEvent Spawned(ReplayDocument replay, ReplayEntityKind kind, int nth = 0) =>
        replay.events.Where(e => e.type == ReplayEventType.ActorSpawn && e.value == (int)kind).ElementAt(nth);

    /// <summary>The recorded facing is the rotation in degrees, quantized; a step either way is rounding.</summary>
    private static void AssertAngle(float degrees, ushort recorded)
    {
        // Goes through the same quantizer as the playback side, which takes radians, so the
        // degrees are converted first.
        var expected = ReplayQuantizer.QuantizeAngle(degrees * MathF.PI / 180f);
        // The casts take the difference around the circle: recorded 0 against expected 65535 gives
        // -65535, which wraps to 1 and not to almost a full turn.
        var difference = Math.Abs((short)(ushort)(recorded - expected));
        Assert.True(difference <= 1, $"facing {degrees} recorded as {recorded}, expected {expected}");
    }

    [Fact]
    public void The_first_tick_opens_a_file_named_after_the_match_and_a_second_recorder_or_Begin_changes_nothing()
    {
        using var log = new LogCapture();
        using var rig = new RecorderRig(RecorderRig.Info("cup final/2"));
        Assert.True(log.Has("[Replay] recorder armed, waiting for first tick."));
        Assert.Null(rig.Recorder.CurrentPath);

        // A second recorder in the same world must not survive its creation. Begin is then called
        // again on the first one with another match id, and the file name and header below show
        // that the first id stays in force.
        var second = rig.NewRecorder();
        Assert.False(EngineObject.Alive(second));
        rig.Match.OnServer(() => rig.Recorder.Begin(RecorderRig.Info("other")));
        rig.Match.StepTicks(1);

        Assert.True(rig.Recorder.IsRecording);
        var path = rig.Recorder.CurrentPath!;
        // The space and the slash of "cup final/2" both become underscores in the name, followed
        // by eight digits and six digits. The header keeps the id unchanged.
        Assert.Matches(new Regex(@"^cup_final_2_\d{8}_\d{6}\.qexr$"), Path.GetFileName(path));
        Assert.Equal(rig.Folder, Path.GetDirectoryName(path));
        Assert.True(log.HasLineEnding(LogLevel.Info, "[Replay] recording started: " + path));
        Assert.Same(rig.Recorder, rig.Match.OnServer(() => ReplayRecorder.Instance));
        var header = rig.Read(allowTruncated: true).header;
        Assert.Equal(("cup final/2", "Blasting", "Inferno", 32, 1), (header.matchId, header.gameMode, header.map, header.tickRate, header.sampleInterval));
        Assert.Equal("", header.itemTypeIds![0]);
        Assert.Contains("nova", header.itemTypeIds);
        // A duplicate would give one item two places in the table.
        Assert.Equal(header.itemTypeIds.Count, header.itemTypeIds.Distinct().Count());
    }

    [Fact]
    public void Without_a_time_manager_nothing_is_recorded_and_the_finish_still_calls_back()
    {
        using var log = new LogCapture();
        // A bare world without networking: Begin finds no time manager, logs the error and leaves
        // the recorder idle.
        var world = new EngineWorld("no network");
        using var _ = world.MakeCurrent();
        var recorder = new GameObject("ReplayRecorder", world).AddComponent<ReplayRecorder>();
        recorder.Begin(RecorderRig.Info("m"));
        var called = 0;
        // The callback has to run inside this call, because nothing steps the world before the
        // count is checked.
        recorder.FinishAndSaveAndUpload(() => called++);

        Assert.True(log.HasLineEnding(LogLevel.Error, "[Replay] TimeManager 不可用，录像未启动。"));
        Assert.False(recorder.IsRecording);
        Assert.Equal(1, called);
        Assert.True(log.Has("[Replay] 跳过上传（非官方对局/无录像文件/无上传配置）。"));
    }

    [Fact]
    public void The_roster_takes_the_assignment_then_the_match_then_the_characters_each_id_once()
    {
        // Begin is held back so that the match's players and the bot are in place before the
        // roster is taken.
        using var rig = new RecorderRig(begin: false);
        // Shares id 101 with the roster's first entry. The expected line shows one entry for that
        // id, with the name and skins given here.
        var alpha = RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Renamed");
        alpha.SkinConfig = new() { ["ak47"] = new() { itemUniqueId = "u1", clientId = "ak_red", wearValue = 0.2f } };
        rig.Mode.Players.Add(alpha);
        // Id 0 must not reach the roster; the expected list has no "nobody".
        rig.Mode.Players.Add(RecorderRig.Player(0, PlayerGroup.TeamBeta, "nobody"));
        rig.SpawnBot(RecorderRig.Player(301, PlayerGroup.TeamBeta, "Bot"), Vector2.Zero);
        rig.Match.OnServer(() => rig.Recorder.Begin(RecorderRig.Info("m")));
        rig.Match.StepTicks(1);

        var players = rig.Read(allowTruncated: true).header.players!;
        // Each string reads id, nickname, team, group, bot flag, skin id, with "-" for no skins.
        // Player 201 is not added in this test but comes with the rig, and 301 is known only
        // through its spawned character, hence last.
        Assert.Equal(["101 Renamed 0 0 False u1", "201 Beta1 1 1 False -", "301 Bot 1 1 True -"],
            players.Select(p => $"{p!.playerId} {p.nickname} {p.team} {p.playerGroup} {p.isBot} {p.skins?["ak47"].itemUniqueId ?? "-"}"));
        Assert.Equal("#00FF00", players[0]!.nicknameColor);
    }

    [Fact]
    public void Every_tick_writes_one_frame_of_what_the_server_had()
    {
        using var rig = new RecorderRig();
        var ct = rig.SpawnBot(RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1"), new Vector2(1, 2));
        var t = rig.SpawnBot(RecorderRig.Player(201, PlayerGroup.TeamBeta, "Beta1"), new Vector2(-3, 4), rotationZ: 90f);
        // What the server had, by tick; the frames are looked up here later.
        var truth = new Dictionary<uint, (Vector3 Ct, float CtFacing, float THealth)>();
        for (var i = 0; i < 40; i++)
        {
            rig.Match.OnServer(() =>
            {
                ct.Transform.Position = new Vector3(1 + i * 0.1f, 2 - i * 0.05f, 0);
                ct.Transform.RotationZ = i * 7f;
                // A hit of 37.5 leaves a fractional health, which puts the conversion to a byte to
                // work: the last assertion looks for 62.
                if (i == 20) t.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 37.5f, HitType = HitType.Body });
            });
            rig.Match.StepTicks(1);
            // Read after the tick has run, so the entry holds the values at the end of the tick it
            // is filed under.
            truth[rig.Time.Tick] = (ct.Transform.Position, ct.Transform.RotationZ, t.GetComponent<HealthStateManage>()!.CurrentHealth);
            // Steps the recorder by hand for the current tick on top of its own stepping. The
            // Distinct count below demands that no tick ends up with two frames.
            rig.Match.OnServer(() => rig.Recorder.Step(rig.Time.Tick));
        }

        var replay = rig.Read(allowTruncated: true);
        var ctId = Spawned(replay, ReplayEntityKind.Player).actorA;
        var tSpawn = Spawned(replay, ReplayEntityKind.Player, 1);
        Assert.Equal((ushort)1, tSpawn.actorB);
        // Frames of ticks outside the loop are left out, since there is no truth to hold them
        // against.
        var frames = replay.frames.Where(f => truth.ContainsKey(f.tick)).ToList();
        Assert.Equal(truth.Keys.Order(), frames.Select(f => f.tick));
        Assert.Equal(replay.frames.Count, replay.frames.Select(f => f.tick).Distinct().Count());
        foreach (var frame in frames)
        {
            var (position, facing, health) = truth[frame.tick];
            var a = ActorOf(frame, ctId);
            Assert.Equal(position.X, ReplayQuantizer.DequantizePosition(a.x), 1f / 64);
            Assert.Equal(position.Y, ReplayQuantizer.DequantizePosition(a.y), 1f / 64);
            AssertAngle(facing, a.angle);
            // Masked to the Alive bit, so other flags may be set without failing the test.
            Assert.Equal((0, (byte)ReplayActorFlags.Alive), (a.team, (byte)(a.flags & (byte)ReplayActorFlags.Alive)));
            var b = ActorOf(frame, tSpawn.actorA);
            Assert.Equal((ReplayEventRules.ToByte(health, 0, 255), (byte)1), (b.health, b.team));
        }
        Assert.Contains(frames, f => ActorOf(f, tSpawn.actorA).health == 62);
    }

    [Fact]
    public void A_tick_that_goes_back_ends_the_recording_with_a_file_that_reads_strictly()
    {
        using var log = new LogCapture();
        using var rig = new RecorderRig();
        rig.SpawnBot(RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1"), Vector2.Zero);
        rig.Match.StepTicks(10);
        var last = rig.Time.Tick;
        // Hands the recorder a tick three below the last one. It must close and compress the file
        // at once, and the five ticks stepped afterwards must add nothing, which the LastTick
        // check proves.
        rig.Match.OnServer(() => rig.Recorder.Step(last - 3));
        rig.Match.StepTicks(5);

        Assert.True(log.HasLineEnding(LogLevel.Warning, $"[Replay] tick 回退 ({last} -> {last - 3})，停止录制并落盘。"));
        Assert.False(rig.Recorder.IsRecording);
        Assert.EndsWith(".qexr.gz", rig.Recorder.CurrentPath);
        // Read without allowTruncated, so a file lacking its proper end would fail here.
        var replay = rig.Read();
        Assert.False(replay.isTruncated);
        Assert.Equal(last, replay.LastTick);
    }

    [Fact]
    public void An_object_that_leaves_the_spawned_table_is_despawned_in_that_step_and_comes_back_under_a_new_id()
    {
        using var rig = new RecorderRig();
        var bot = rig.SpawnBot(RecorderRig.Player(101, PlayerGroup.TeamAlpha, "Alpha1"), Vector2.Zero);
        rig.Match.StepTicks(2);
        // destroy: false takes the object out of the spawned table but keeps it alive, so that the
        // same object can be spawned again below.
        rig.Match.OnServer(() => rig.Server.Server.Despawn(bot.GetComponent<NetworkObject>()!, destroy: false));
        rig.Match.StepTicks(1);
        var goneAt = rig.Time.Tick;
        rig.Match.OnServer(() => rig.Server.Server.Spawn(bot));
        rig.Match.StepTicks(2);

        var replay = rig.Read(allowTruncated: true);
        var spawns = replay.events.Where(e => e.type == ReplayEventType.ActorSpawn).ToList();
        Assert.Equal(2, spawns.Count);
        // The actor id is new after the return while actorB stays the same, so actorB is what ties
        // both spawns to one player.
        Assert.NotEqual(spawns[0].actorA, spawns[1].actorA);
        Assert.Equal(spawns[0].actorB, spawns[1].actorB);
        var despawn = Assert.Single(replay.events, e => e.type == ReplayEventType.ActorDespawn);
        Assert.Equal((spawns[0].actorA, goneAt), (despawn.actorA, despawn.tick));
        // The tick still gets its frame, only with no actors in it.
        Assert.Empty(replay.frames.Single(f => f.tick == goneAt).actors!);
    }

    [Fact]
    public void Frames_reach_the_file_every_two_seconds_of_real_time()
    {
        using var rig = new RecorderRig();
        rig.Match.StepTicks(1);
        var path = rig.Recorder.CurrentPath!;
        // The file exists from the first tick, but its content waits in memory until the first
        // flush.
        Assert.Equal(0, new FileInfo(path).Length);
        rig.Match.Step(60);
        Assert.Equal(0, new FileInfo(path).Length);
        // With 64 frames to the second, the first 60 stay below one second, and these 70 bring the
        // total to 130, just past the two seconds (128 frames).
        rig.Match.Step(70);
        var flushed = new FileInfo(path).Length;
        Assert.True(flushed > 0);
        var onDisk = ReplayFileReader.Read(File.ReadAllBytes(path), allowTruncated: true);
        Assert.True(onDisk.isTruncated);
        // Two seconds at 32 ticks are 64 frames; the range allows for where exactly the flush
        // falls.
        Assert.InRange(onDisk.frames.Count, 60, 66);
    }
}
