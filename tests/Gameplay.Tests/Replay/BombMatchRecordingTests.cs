/*
 * Records a short bomb round and compares the saved file with values noted from the live server.
 * The test waits for a live round, then for 64 ticks moves one player, hurts the other and kills
 * them, keeping positions and health by tick. The recorder has to be finished before the file is
 * read. The document is then indexed, and the state built for a tick is held against what was
 * noted for it.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.Replay;
using Code.Replay.Bridge;
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>
/// A bomb-mode match of two remote clients over real UDP on the one match rig, recorded by the recorder as the
/// dedicated server's session starts it; read back and indexed, it shows what the server had.
/// </summary>
public sealed class BombMatchRecordingTests
{
    private static readonly PlayerMetaInfo Alpha = new() { id = 11, nickname = "alpha" };
    private static readonly PlayerMetaInfo Beta = new() { id = 12, nickname = "beta" };

    [Fact]
    public void A_recorded_bomb_round_reads_back_with_the_server_s_positions_health_the_kill_and_the_round()
    {
        // The random part gives the run a folder of its own, which the check for a single file
        // below relies on.
        var folder = Path.Combine(Path.GetTempPath(), "qex-bomb-replay-" + Guid.NewGuid().ToString("N"));
        using var match = new ModeMatch("Blasting", "Inferno", [Alpha, Beta], new MatchRigOptions { Clients = 2, Udp = true }, mode =>
        {
            // Reached by reflection, so the field's name and public visibility matter: GetField
            // returns null otherwise and the set-up throws. Short phases bring the live round on
            // quickly.
            var config = (BlastingModeConfig)mode.GetType().GetField("config")!.GetValue(mode)!;
            config.waitingForStartDuration = 0;
            config.freezeDuration = 1;
        }, teamBeta: [Beta]);
        var rig = match.Rig;
        var recorder = rig.OnServer(() =>
        {
            var made = new GameObject("ReplayRecorder", rig.Server.World).AddComponent<ReplayRecorder>();
            made.Directory = folder;
            made.Begin(new GameMatchInfo
            {
                matchId = "bomb 1", gameMode = "Blasting", map = "Inferno", gameModeType = GameModeType.Match,
                teamAlphaName = "Alpha", teamBetaName = "Beta", teamAlphaPlayers = [Alpha], teamBetaPlayers = [Beta],
            });
            return made;
        });
        var (alpha, beta) = rig.OnServer(() => (match.Session.FindPlayerInfo(Alpha.id)!, match.Session.FindPlayerInfo(Beta.id)!));
        // Looks the character up anew on each call. It is also called from inside OnServer blocks
        // below, so OnServer has to allow nesting.
        GameObject Character(PlayerInfo p) => rig.OnServer(() => match.Mode.GetPlayerObject(p)!);
        // Characters exist before they may move, so the end of alpha's freeze marks the round as
        // live.
        rig.StepUntil(() => rig.OnServer(() => match.Mode.GetPlayerObject(alpha) != null && match.Mode.GetPlayerObject(beta) != null
            && !match.Mode.GetPlayerObject(alpha)!.GetComponent<MovementControl>()!.FreezingMove.Value), what: "a live round");

        var truth = new Dictionary<uint, (Vector2 Alpha, Vector2 Beta, float BetaHealth)>();
        uint killTick = 0;
        for (var i = 0; i < 64; i++)
        {
            rig.OnServer(() =>
            {
                var a = Character(alpha);
                a.Transform.Position += new Vector3(0.02f, 0.01f, 0f);
                // Dealt before the step of round 20, so the 40 noted ticks split into 20 before
                // the hit and 20 after it.
                if (i == 20) Character(beta).GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { FromPlayerInfo = alpha, Damage = 30, ItemTypeId = "ak47", HitType = HitType.Body });
                if (i == 40)
                {
                    // Read before the tick is stepped, so the kill may be recorded slightly later;
                    // the state is therefore built for four ticks on.
                    killTick = rig.ServerTime.Tick;
                    Character(beta).GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { FromPlayerInfo = alpha, Damage = 500, ItemTypeId = "ak47" });
                }
            });
            rig.StepTicks(1);
            // Noted after the step, under the tick just reached, and no longer from the kill on,
            // when beta is no longer alive.
            if (i < 40) truth[rig.ServerTime.Tick] = rig.OnServer(() => (Character(alpha).Transform.Position2D, Character(beta).Transform.Position2D,
                Character(beta).GetComponent<HealthStateManage>()!.CurrentHealth));
        }
        rig.OnServer(() => recorder.FinishAndSave());

        var file = Assert.Single(Directory.GetFiles(folder));
        // The space in the match id "bomb 1" becomes an underscore in the file name, followed by
        // eight and six digits.
        Assert.Matches(@"bomb_1_\d{8}_\d{6}\.qexr\.gz$", file);
        var document = ReplayFileReader.Read(ReplayCompression.Decompress(File.ReadAllBytes(file)), allowTruncated: false);
        Assert.Equal(["alpha", "beta"], document.header.players!.Select(p => p!.nickname));
        // Equal counts mean that no tick has two frames.
        Assert.Equal(document.frames.Count, document.frames.Select(f => f.tick).Distinct().Count());
        Assert.Contains(document.events, e => e.type == ReplayEventType.Hurt);
        Assert.Contains(document.events, e => e.type == ReplayEventType.RoundEnd);

        var index = new ReplayBridgeIndex(document, ReplayBridgeMapProjection.Uncalibrated);
        foreach (var (tick, (a, b, health)) in truth)
        {
            var state = index.BuildState(tick, -1);
            // Alpha moves 0.02 in X per tick and the tolerance is about 0.0156, so a position
            // taken from the neighbouring tick fails.
            Assert.Equal(a.X, state.players![0].x, 1f / 64);
            Assert.Equal(a.Y, state.players[0].y, 1f / 64);
            Assert.Equal(b.X, state.players[1].x, 1f / 64);
            // The replay holds whole hit points, with halves going to the even number: 70.5 would
            // be 70.
            Assert.Equal((int)Math.Round(health, MidpointRounding.ToEven), state.players[1].hp);
            Assert.Equal((0, 1), (state.players[0].team, state.players[1].team));
        }
        var after = index.BuildState(killTick + 4, -1);
        var kill = Assert.Single(after.killFeed!);
        Assert.Equal(("alpha", "beta", "ak47", 0, 1), (kill.killer, kill.victim, kill.weapon, kill.killerTeam, kill.victimTeam));
        Assert.False(after.players![1].alive);
        Assert.Equal(1, after.players[0].kills);
        var roundEnd = document.events.First(e => e.type == ReplayEventType.RoundEnd);
        // Beta was the only player on that side, so the kill ends the round and gives alpha's
        // side, the counter-terrorists, its one point.
        Assert.Equal((1, 0), (index.BuildState(roundEnd.tick, -1).round!.scoreCt, index.BuildState(roundEnd.tick, -1).round!.scoreT));
        Directory.Delete(folder, true);
    }
}
