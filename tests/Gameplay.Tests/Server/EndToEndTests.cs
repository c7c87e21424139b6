/*
 * Plays one long scenario in which each phase builds on the state left by the one before, so the
 * steps can't be reordered. The test backend is given the match and the tokens before the server
 * process starts; later its first session records the server's reports and sends the command to
 * stop. The clients are advanced together by RunAll, which steps the list on each pass until a
 * condition holds or time runs out. Assertions compare what the clients received, what the backend
 * recorded and what the server printed.
 */
using System.Numerics;
using Code;
using Code.ApiEntity;
using Code.Entity;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Server;

/// <summary>
/// A bomb match on a dedicated server in a child process, players in the test process over UDP: who is let
/// in and why not, the join lines, a kill and what each side sees of it, the scoreboard's hidden columns, a
/// leave and a comeback, then a surrender and the match's end: the reports, the replay's upload and the stop.
/// </summary>
[Collection(ServerPortsCollection.Name)]
public sealed class EndToEndTests
{
    /// <summary>
    /// Each token starts with "token-", the text the final log checks search for; a token without
    /// that prefix would slip past them.
    /// </summary>
    private static readonly PlayerMetaInfo A = new() { id = 11, username = "alice", nickname = "Alice", nicknameColor = "#3399FF", token = "token-a" };
    private static readonly PlayerMetaInfo B = new() { id = 12, username = "bob", nickname = "Bob", nicknameColor = "#FF5533", token = "token-b" };
    private static readonly PlayerMetaInfo O = new() { id = 13, username = "otto", nickname = "Otto", token = "token-o" };
    private static readonly PlayerMetaInfo F = new() { id = 19, username = "frank", nickname = "Frank", token = "token-f" };

    [Fact]
    public async Task A_bomb_match_admits_its_players_shows_each_side_what_it_may_see_and_reports_its_end()
    {
        // Created first and so disposed last, which lets it capture the log of this process
        // through the whole scenario.
        using var log = new LogCapture();
        await using var env = await MatchServerEnvironment.StartAsync();
        env.Backend.Matches.SetMatch("e2e", JsonHelper.ToJson(new GameMatchInfo
        {
            matchId = "e2e", gameMode = "Blasting", map = "Inferno", gameModeType = GameModeType.Match, teamAlphaName = "Alpha", teamBetaName = "Beta",
            teamAlphaPlayers = [A], teamBetaPlayers = [B], observers = [O],
        }));
        // All four tokens are valid, though F is on no list of the match. F is therefore refused
        // for membership, while the client with an unknown token is refused for the token.
        foreach (var player in new[] { A, B, O, F }) env.Backend.Matches.SetToken(player.token!, JsonHelper.ToJson(player));
        using var server = env.Start("-matchid", "e2e", "-bport", "6700", "-eport", "6800");
        // The port comes from the server's own output, not from the arguments, and clients connect
        // only after the backend has received ServerReady.
        var port = int.Parse(server.WaitForLine("Starting server on port ").Split("port ")[1].TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture);
        await (await env.Backend.WaitForSessionAsync(0)).WaitForCommandAsync("ServerReady", timeout: TimeSpan.FromSeconds(60));

        using var a = new MatchClient(A, "a");
        using var b = new MatchClient(B, "b");
        using var o = new MatchClient(O, "o");
        using var c = new MatchClient(new PlayerMetaInfo { token = "no-such-token" }, "c");
        using var f = new MatchClient(F, "f");
        // All three use A's valid token, so the version alone decides. The expected answers place
        // the server's content between g2 and g4: the first client is behind, the second ahead,
        // and the third differs in its release number. With clientHalf false, the token is sent by
        // the handler attached below.
        var versions = new[] { "1.7.1-g2", "1.7.1-g4", "1.7.2-g3" }.Select((v, i) => (Version: v, Client: new MatchClient(A, "v" + i, clientHalf: false))).ToList();
        var everyone = new[] { a, b, o, c, f }.Concat(versions.Select(v => v.Client)).ToList();
        var joins = everyone.ToDictionary(x => x, x => x.WatchJoin());
        var kills = new List<SpectatorKillData>();
        // The handler is added with the observer's world current and is removed the same way at
        // the end. Removal works because two delegates made from the same list's Add compare
        // equal.
        using (o.Peer.World.MakeCurrent()) NetworkUIUpdater.SpectatorKill += kills.Add;
        // Handlers are attached before Connect, so the Started state can't be missed.
        foreach (var (version, client) in versions)
            client.Peer.Client.OnClientConnectionState += state =>
            {
                if (state == QEX.Net.LocalConnectionState.Started) client.Peer.Client.Broadcast(new TokenBroadcast { Token = A.token, GameplayVersion = version });
            };
        foreach (var client in everyone) client.Connect(port);
        // RunUntil belongs to a, and the condition passed to it steps everyone else, hence
        // Skip(1): a must stay first in the list. The list is read on each pass, so a client added
        // later is stepped too.
        void RunAll(Func<bool> condition, string what, int seconds = 30) =>
            a.RunUntil(() =>
            {
                foreach (var other in everyone.Skip(1)) other.Step();
                return condition();
            }, what, TimeSpan.FromSeconds(seconds));

        // A refused client records two entries, the reason and the disconnect. The three admitted
        // ones must each hold exactly three join lines; an announced refusal would push the count
        // past three.
        RunAll(() => joins[c].Count == 2 && joins[f].Count == 2 && versions.All(v => joins[v.Client].Count == 2)
                     && new[] { a, b, o }.All(x => x.Hud.Messages.Count(m => m.EndsWith("加入服务器", StringComparison.Ordinal)) == 3), "the joins and refusals");
        Assert.Equal(["refused: 令牌无效或已过期", "disconnected"], joins[c]);
        Assert.Equal(["refused: 玩家不属于当前对局", "disconnected"], joins[f]);
        Assert.Equal(["refused: 客户端游戏内容不是最新版本，请更新后进入对局", "disconnected"], joins[versions[0].Client]);
        Assert.Equal(["refused: 服务器游戏内容版本较旧，请稍后再试", "disconnected"], joins[versions[1].Client]);
        Assert.Equal(["refused: 客户端与服务器游戏内容版本不一致，请更新客户端", "disconnected"], joins[versions[2].Client]);
        Assert.All(new[] { a, b, o }, x => Assert.Equal(["accepted"], joins[x]));
        Assert.All(new[] { a, b, o }, x => Assert.Contains(("玩家 Alice 加入服务器", Color.FromBytes(0x33, 0x99, 0xFF)), x.Hud.ServerMessages));

        // The scoreboard: each side sees its own money and armour, the other side's hidden; the observer sees both.
        ScorePanelItemInfo? Row(MatchClient client, long id) => client.Channel?.ScorePanelInfo?.InfoDictionary.GetValueOrDefault(id);
        // A missing row gives null, and null >= 0 is false, so this waits for both the row and a
        // real amount. Hidden money is -1 and would not satisfy it either.
        RunAll(() => Row(a, A.id)?.Money >= 0 && Row(b, B.id)?.Money >= 0 && Row(o, A.id)?.Money >= 0 && Row(o, B.id)?.Money >= 0, "the money of the first round");
        (int, int, bool, bool) Hidden(MatchClient client, long id) => (Row(client, id)!.Money, Row(client, id)!.Armor, Row(client, id)!.HasHelmet, Row(client, id)!.HasDefuseKit);
        // Checked only after real amounts have arrived, so the -1 and zeros reflect hiding and not
        // data still on its way.
        Assert.Equal((-1, 0, false, false), Hidden(a, B.id));
        Assert.Equal((-1, 0, false, false), Hidden(b, A.id));

        // A short exchange: once the freeze is over Alice draws her pistol, walks down to the terrorists' spawn (the
        // middle's one-way wall lets her through that way) and shoots Bob from close by.
        RunAll(() => a.OwnCharacter != null && b.OwnCharacter != null, "both characters");
        var alice = new ClientWalker(a.Peer.World, a.OwnCharacter!.GetComponent<global::Character.MovementControl>()!);
        var bob = b.OwnCharacter!.Transform;
        var gun = a.OwnCharacter!.GetComponent<global::Character.GunFire>()!;
        // Movement input is pointless during the freeze, so the walk starts only once the server's
        // flag has cleared on Alice's client.
        RunAll(() => !alice.Character.FreezingMove.Value, "the freeze over", seconds: 40);
        a.OwnCharacter!.GetComponent<global::Character.ItemManage>()!.EquipSecondWeaponServerRpc();
        // The goal is three units above Bob, close enough to hit without walking into him. False
        // means the planner found no path through the map.
        Assert.True(alice.WalkTo(bob.Position2D + new Vector2(0f, 3f)), "no way from Alice to Bob");
        var firing = false;
        var aim = System.Diagnostics.Stopwatch.StartNew();
        // Each pass moves Alice one step. Once she has arrived and the gun is enabled, she acts at
        // most every 100 ms: more than 3 degrees off she asks for a turn, otherwise she alternates
        // pulling and releasing the trigger, one pull per shot. The pause gives a requested turn
        // time to run, since AngleTo would otherwise still report the old angle and the turn would
        // be asked for twice.
        RunAll(() =>
        {
            alice.Step();
            if (alice.Arrived && gun.Enabled && aim.ElapsedMilliseconds > 100)
            {
                aim.Restart();
                if (MathF.Abs(alice.AngleTo(bob.Position2D)) > 3f) alice.Face(bob.Position2D);
                else if (firing) gun.ReleaseTrigger();
                else gun.PullTrigger();
                firing = !firing && MathF.Abs(alice.AngleTo(bob.Position2D)) <= 3f;
            }
            return kills.Count > 0 && new[] { a, b, o }.All(x => x.Hud.KillLines.Count > 0);
        }, "Bob's death", seconds: 60);

        var toAlice = a.Hud.KillLines.Last();
        var toBob = b.Hud.KillLines.Last();
        Assert.Equal(("Alice", "Bob", true, false), (toAlice.KillerNickname, toAlice.KilledNickname, toAlice.IsKiller, toAlice.IsKilled));
        Assert.Equal((false, true), (toBob.IsKiller, toBob.IsKilled));
        Assert.Equal((A.id, B.id), (kills.Last().killerId, kills.Last().victimId));
        // The mask leaves out other flags the kill may carry. TeamsValid and VictimT must be set
        // and KillerT clear: Bob died as a terrorist, and Alice was not one.
        Assert.Equal(SpectatorKillFlags.TeamsValid | SpectatorKillFlags.VictimT, kills.Last().flags & (SpectatorKillFlags.TeamsValid | SpectatorKillFlags.KillerT | SpectatorKillFlags.VictimT));
        // The scoreboard is awaited separately, as the counts need not arrive together with the
        // kill line.
        RunAll(() => new[] { a, b, o }.All(x => Row(x, A.id)?.KillCount == 1 && Row(x, B.id)?.DeathCount == 1), "the counts everywhere");
        Assert.True(o.Channel!.TryGetSpectatorInventory(A.id, out var inventory) && inventory!.secondary != null);

        // Bob leaves and comes back on a new connection: his row turns disconnected and back, his death kept.
        b.Dispose();
        // Alice's view is what counts here: she must get the leave line, and Bob's row must stay
        // on her board, marked as disconnected.
        RunAll(() => a.Hud.Messages.Contains("玩家 Bob 离开服务器") && Row(a, B.id)?.Disconnected == true, "Bob gone");
        using var back = new MatchClient(B, "b2");
        var backJoin = back.WatchJoin();
        back.Connect(port);
        everyone.Add(back);
        // The pattern on Bob's own board also demands that the row exists, so a board not yet
        // received keeps the wait going.
        RunAll(() => Row(back, B.id) is { Disconnected: false } && Row(a, B.id)?.Disconnected == false, "Bob back");
        Assert.Equal(["accepted"], backJoin);
        Assert.Equal(1, Row(back, B.id)!.DeathCount);
        // One line from the first join and one from the return.
        Assert.Equal(2, a.Hud.Messages.Count(m => m == "玩家 Bob 加入服务器"));

        // Bob's side gives up: the mode ends the match, the server reports the result, then the close list once the
        // result's reply is in, uploads its replay and says so, and stops on the backend's word.
        var backend = env.Backend.Sessions[0];
        // The request goes out through the channel of the new connection, with that client's world
        // current. This side has one player, so his request alone ends the match.
        using (back.Peer.World.MakeCurrent()) back.Channel!.SurrenderRequest();
        // ReplayUploadFinished is the last of the three reports, so once it is in, the order can
        // be checked without further waiting.
        RunAll(() => backend.Received.Any(e => e.Command == "ReplayUploadFinished"), "the end reported", seconds: 60);
        Assert.Equal(["GameSet", "MatchClose", "ReplayUploadFinished"],
            backend.Received.Select(e => e.Command).Where(c => c is "GameSet" or "MatchClose" or "ReplayUploadFinished"));
        var resultJson = backend.Received.Single(e => e.Command == "GameSet").Parameters!.Single()!;
        // Searches the raw text, because a null field would no longer stand out once parsed into
        // an object.
        Assert.DoesNotContain("null", resultJson, StringComparison.Ordinal);
        var result = JsonHelper.FromJson<MatchResult>(resultJson)!;
        Assert.Equal(("e2e", "Blasting", 1, "Inferno", "Alpha", "Beta", 0, 0),
            (result.matchId, result.gameMode, result.gameModeType, result.map, result.teamAlphaName, result.teamBetaName, result.id, result.serverPort));
        Assert.Equal((A.id, 1), (result.teamAlphaPlayerMatchResults!.Single().playerId, result.teamAlphaPlayerMatchResults![0].killCount));
        Assert.Equal((B.id, 1), (result.teamBetaPlayerMatchResults!.Single().playerId, result.teamBetaPlayerMatchResults![0].deathCount));
        Assert.Contains(result.killRecords!, k => k.killerId == A.id && k.victimId == B.id);
        var closeList = JsonHelper.FromJson<List<PlayerMatchResult>>(backend.Received.Single(e => e.Command == "MatchClose").Parameters!.Single()!)!;
        // The close list holds the two players in team order, without the observer or the refused
        // clients.
        Assert.Equal([A.id, B.id], closeList.Select(r => r.playerId));
        // Looks for one successful attempt, so an upload that needed retries still passes.
        Assert.Contains(env.Backend.Replays.Attempts, a => a.Status == 200 && a.Answer == "ok");
        // With allowTruncated false, a replay cut short fails here instead of being read up to the
        // break.
        var replay = Code.Replay.ReplayFileReader.Read(Code.Replay.ReplayCompression.Decompress(env.Backend.Replays.Stored["e2e"]), allowTruncated: false);
        // The first argument is the allowed superset: the header must include both players and may
        // list others.
        Assert.Subset(replay.header.players!.Select(p => p!.playerId).ToHashSet(), new HashSet<long> { A.id, B.id });
        Assert.Contains(replay.events, e => e.type == Code.Replay.ReplayEventType.Kill);

        await backend.PushAsync("ShutDown");
        // Exit code 0 and the two lines show an orderly stop. The absent line reports a timeout
        // while waiting for ShutDown, so its absence shows that the backend's command ended the
        // process.
        Assert.Equal(0, server.WaitForExit());
        server.WaitForLine("Shutting down server...");
        server.WaitForLine("Server stopped");
        Assert.DoesNotContain(server.Lines, l => l.Contains("等待主服 ShutDown 超时", StringComparison.Ordinal));

        using (o.Peer.World.MakeCurrent()) NetworkUIUpdater.SpectatorKill -= kills.Add;
        // These clients were not declared with using, so they are disposed by hand.
        foreach (var (_, client) in versions) client.Dispose();
        // Tokens must stay out of both the server's output and this process's log.
        Assert.DoesNotContain(server.Lines, l => l.Contains("token-", StringComparison.Ordinal));
        Assert.False(log.Has("token-"));
    }
}
