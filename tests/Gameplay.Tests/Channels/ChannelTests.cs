/*
 * Exercises the traffic between a server and its clients during a match and checks what each side
 * ends up holding. Most tests take a joined SessionRig from Joined, act on the server inside
 * OnServer or call a client's own copy of a channel, then advance the rig until the effect shows
 * in a HUD, a score copy, the recorded mode calls or the log. PumpUntil is used where a backend
 * answer lies on the path, StepUntil where network ticks are enough. Where nothing should arrive,
 * a test steps a fixed number of ticks first, so a stray message would have had time to show.
 */
using Code.ApiEntity;
using Code.Entity;
using Code.ItemTypes;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Gameplay.Tests.Session;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Channels;

/// <summary>The match channels between a server and its clients: round counters, kills, chat, the scoreboard copy, requests.</summary>
public sealed class ChannelTests
{
    /// <summary>A match of A (Alpha, counter-terrorists), B (Beta, terrorists) and an observer, all joined.</summary>
    private static SessionRig Joined(int clients = 3)
    {
        var s = new SessionRig(clients);
        // The tokens have to be known before the clients connect below, because the join check
        // decides on them.
        s.KnowTokens(Enumerable.Range(0, clients).Select(SessionRig.DefaultPlayer).ToArray());
        // Player 3 exists only in a four-client match, where it becomes A's teammate; with the
        // default three, Alpha is A alone.
        s.Describe(new GameMatchInfo
        {
            matchId = "m1", gameModeType = GameModeType.Match,
            teamAlphaPlayers = [SessionRig.DefaultPlayer(0), .. clients > 3 ? [SessionRig.DefaultPlayer(3)] : Array.Empty<PlayerMetaInfo>()],
            teamBetaPlayers = [SessionRig.DefaultPlayer(1)], observers = [SessionRig.DefaultPlayer(2)],
        });
        foreach (var client in s.Clients) s.Connect(client);
        s.Rig.PumpUntil(() => s.Clients.All(c => c.Client.Connection.IsAuthenticated), "every join checked");
        // A client's score copy is null until its first full scoreboard, and updates before that
        // are dropped, so no test may start earlier.
        s.Rig.StepUntil(() => s.Clients.All(c => s.ClientChannel(c)?.ScorePanelInfo != null), "every client initialised");
        return s;
    }

    /// <summary>
    /// Walks one client through a series of publishes. The tuple reads round, Alpha score, Beta
    /// score, round-end counter, last winner, and it is read from the client's copy, so each assert
    /// also proves replication.
    /// </summary>
    [Fact]
    public void Round_publishers_move_the_scores_the_winner_and_the_round_end_counter()
    {
        var helper = new Prefab("Helper", o =>
        {
            o.AddComponent<NetworkObject>();
            o.AddComponent<NetworkHelper>();
        });
        using var rig = new MatchRig(new MatchRigOptions { Templates = [helper] });
        var server = rig.Spawn(helper, System.Numerics.Vector2.Zero).GetComponent<NetworkHelper>()!;
        // The same network object as it exists in the client's world; the server's copy would show
        // the values before they had travelled.
        var client = rig.OnClient<NetworkHelper>(rig.Clients[0], server.GameObject);
        (int, int, int, int, int) State() => (client.RoundNumber, client.ScoreAlpha, client.ScoreBeta, client.RoundEndSeq, client.LastWinnerGroup);

        rig.OnServer(() => server.PublishTeamScores(5, 3, 2, 0));
        rig.StepTicks(2);
        Assert.Equal((5, 3, 2, 1, 0), State());
        // A round end carries just the winning group: group 1 takes Beta from 2 to 3, and the
        // counter goes from 1 to 2.
        rig.OnServer(() => server.PublishRoundEnd(1));
        rig.StepTicks(2);
        Assert.Equal((5, 3, 3, 2, 1), State());
        // The scores are the 3:3 already held, so the counter stays at 2 while the round and the
        // winner still change.
        rig.OnServer(() => server.PublishTeamScores(6, 3, 3, 0));
        rig.StepTicks(2);
        Assert.Equal((6, 3, 3, 2, 0), State());
        // Group -1 names no winner, so neither score, counter nor last winner moves.
        rig.OnServer(() => server.PublishRoundEnd(-1));
        rig.StepTicks(2);
        Assert.Equal((6, 3, 3, 2, 0), State());
        // The reset puts the last winner at -1 and not 0, since 0 is itself a group that the calls
        // above publish.
        rig.OnServer(server.ResetSpectatorRoundState);
        rig.StepTicks(2);
        Assert.Equal((0, 0, 0, 0, -1), State());
        // Called on the client's copy, outside the server, the publisher must leave the round at
        // 0.
        client.PublishRoundStart(9);
        Assert.Equal(0, client.RoundNumber);
    }

    /// <summary>
    /// Sends one death without a killer and one with killer, assist and flags, then compares what
    /// the victim, the killer and the observer each received. Player ids are 100 plus the client's
    /// index, so A is 100 and B is 101.
    /// </summary>
    [Fact]
    public void A_kill_reaches_each_player_marked_for_its_part_and_the_observers_as_a_spectator_event()
    {
        using var s = Joined();
        var kills = new List<SpectatorKillData>();
        // The observer's world is made current while subscribing, so that the handler hears that
        // client's events and not those of another world in the process.
        using (s.Clients[2].World.MakeCurrent()) NetworkUIUpdater.SpectatorKill += kills.Add;
        var session = s.Session;
        var (a, b) = (session.FindPlayerInfo(100)!, session.FindPlayerInfo(101)!);
        var ui = s.Rig.OnServer(() => NetworkUIUpdater.Instance!);

        s.Rig.OnServer(() => ui.NewKillInfo(new DeadInfo { ItemTypeId = "suicide" }, a));
        // A is both victim and assistant here, which lets one kill show how two marks combine on
        // one receiver.
        s.Rig.OnServer(() => ui.NewKillInfo(new DeadInfo { KillerInfo = b, AssistInfo = a, ItemTypeId = "ak47", HitHead = true, NoScope = true }, a));
        // The kill list fills from the observer's event and the HUD lines from each client's own
        // messages, so both are awaited.
        s.Rig.StepUntil(() => kills.Count == 2 && s.Clients.All(c => s.Hud(c).KillLines.Count == 2), "both deaths everywhere");

        var alone = s.Hud(s.Clients[0]).KillLines[0];
        // Without a killer the name is empty and the killer colour is the counter-terrorist one.
        Assert.Equal(("", ui.killInfoCtColor, "P0", true, false), (alone.KillerNickname, alone.KillerColor, alone.KilledNickname, alone.IsKilled, alone.IsKiller));
        // A missing killer or assistant travels as -1, and the flags still say that the team bits
        // can be read.
        Assert.Equal((-1L, 100L, -1L, SpectatorKillFlags.TeamsValid), (kills[0].killerId, kills[0].victimId, kills[0].assistId, kills[0].flags));
        Assert.Equal(SpectatorKillFlags.Headshot | SpectatorKillFlags.Noscope | SpectatorKillFlags.TeamsValid | SpectatorKillFlags.KillerT, kills[1].flags);
        Assert.Equal((101L, 100L, "ak47"), (kills[1].killerId, kills[1].assistId, kills[1].itemTypeId));
        var (toA, toB, toObserver) = (s.Hud(s.Clients[0]).KillLines[1], s.Hud(s.Clients[1]).KillLines[1], s.Hud(s.Clients[2]).KillLines[1]);
        // A did not fire the shot but assisted, so IsKiller marks an assist as well as a kill.
        Assert.Equal((true, true), (toA.IsKiller, toA.IsKilled));
        Assert.Equal((true, false, ui.killInfoTColor), (toB.IsKiller, toB.IsKilled, toB.KillerColor));
        // The observer had no part in the kill, so neither mark is set, yet it still gets the
        // names.
        Assert.Equal((false, false, "P0"), (toObserver.IsKiller, toObserver.IsKilled, toObserver.AssistNickname));
        // Removed under the same current world as it was added, or the handler would be taken from
        // a different world's event.
        using (s.Clients[2].World.MakeCurrent()) NetworkUIUpdater.SpectatorKill -= kills.Add;
    }

    [Fact]
    public void A_kill_line_shows_its_weapon_or_the_suicide_icon()
    {
        // No network is needed: a bare current world is enough for the catalog and the game object
        // made below.
        using var _ = new EngineWorld("icons").MakeCurrent();
        // Each call returns a new sprite, so Assert.Same can tell the rifle's picture from the
        // suicide icon by reference.
        static Sprite Picture() => new((Texture2D?)null, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f), 1f);
        var rifle = Picture();
        ItemTypeManager.Catalog().Add(new GunType { typeId = "ak47", sprite = rifle });
        var ui = new GameObject("Channel").AddComponent<NetworkUIUpdater>();
        ui.suicideIcon = Picture();
        Assert.Same(rifle, ui.KillIcon("ak47"));
        // Ids that lead to no catalog entry, null among them, fall back to the suicide icon
        // instead of failing.
        foreach (var id in new[] { "suicide", "", null, "no-such-gun" }) Assert.Same(ui.suicideIcon, ui.KillIcon(id));
    }

    /// <summary>
    /// Follows chat lines from a client through the backend's safety check to the HUDs, under each
    /// chat type. A, B, the observer and D are clients 0 to 3; D plays on A's team.
    /// </summary>
    [Fact]
    public async Task Chat_is_checked_trimmed_scoped_and_shown_as_written()
    {
        using var log = new LogCapture();
        using var s = Joined(4);
        s.Backend.Matches.BlockWord("坏话");
        var ui = s.Rig.OnServer(() => NetworkUIUpdater.Instance!);
        // HUD messages opening with this prefix are left out, so the counts below cover chat lines
        // alone.
        List<string> Lines(int client) => s.Hud(s.Clients[client]).Messages.Where(m => !m.StartsWith("玩家 ", StringComparison.Ordinal)).ToList();
        void Say(int client, string text) => s.ClientChannel(s.Clients[client]).SendGameMessage(text);

        // The match's default scope is the team: A's line reaches A and its teammate D only.
        Say(0, "  rush <b>B</b> 👍👍 快快快快快快快快  ");
        s.Rig.PumpUntil(() => Lines(3).Count > 0 && Lines(0).Count > 0, "the team line");
        // The trimmed text is cut to twenty characters before the tags are made plain: "rush " is
        // 5, the tagged B 8, a space 1, two thumbs 2, a space 1, which leaves room for 3 of the 8
        // last characters.
        Assert.Equal("P0(队伍): rush ＜b>B＜/b> 👍👍 快快快", Lines(3).Single());
        // The sender sees the line as the server delivered it, cut and neutralised, not as it was
        // typed.
        Assert.Equal(Lines(3), Lines(0));
        // Eight ticks give a wrongly scoped line time to reach B or the observer before both are
        // found empty.
        s.Rig.StepTicks(8);
        Assert.Empty(Lines(1));
        Assert.Empty(Lines(2));

        // Everyone gets a line to all, an unsafe one as "***"; a line while chat is off is dropped.
        s.Rig.OnServer(() => ui.SetChatType(NetworkUIUpdater.ChatType.All));
        // Gives the new chat type time to reach the clients before anyone speaks.
        s.Rig.StepTicks(2);
        Say(1, "说坏话");
        s.Rig.PumpUntil(() => Lines(2).Count == 1, "the unsafe line");
        // One blocked word replaces the whole text; the harmless first character does not survive
        // either.
        Assert.Equal("P1(全部): ***", Lines(2).Single());
        s.Rig.OnServer(() => ui.SetChatType(NetworkUIUpdater.ChatType.None));
        s.Rig.StepUntil(() => !s.Hud(s.Clients[0]).MessageButtonShown, "the chat button hidden");
        // Say calls the channel directly and bypasses the hidden button, so it is not the button
        // that stops this line.
        Say(1, "anyone?");
        s.Rig.StepTicks(8);
        Assert.Single(Lines(2));

        // The scope is the one at delivery: a line accepted for all and delivered after a switch to teams.
        s.Rig.OnServer(() => ui.SetChatType(NetworkUIUpdater.ChatType.All));
        s.Rig.StepTicks(2);
        // Holding the reply keeps the line between acceptance and delivery, which is the gap in
        // which the chat type is switched.
        s.Backend.HoldReplies("CheckTextSafety");
        Say(0, "late");
        var backend = await s.Backend.WaitForSessionAsync(0);
        // The switch must wait until the check has been asked; otherwise the line might be
        // accepted under the team scope and prove nothing.
        s.Rig.PumpUntil(() => backend.Received.Any(e => e.Command == "CheckTextSafety" && e.Parameters?[0] == "late"), "the check asked");
        // Earlier lines were checked too, so the last request is the one to answer, by its id.
        var held = backend.Received.Last(e => e.Command == "CheckTextSafety");
        s.Rig.OnServer(() => ui.SetChatType(NetworkUIUpdater.ChatType.Team));
        await backend.ReplyAsync(held.Id, "True");
        // D's third line: the first team line, the "***" sent to all, and now this one.
        s.Rig.PumpUntil(() => Lines(3).Count == 3, "the late line");
        Assert.Equal("P0(队伍): late", Lines(3).Last());
        s.Rig.StepTicks(8);
        // B still holds just its own "***", so the late line kept to A's team.
        Assert.Single(Lines(1));
        Assert.True(log.Has("[Chat] P0: late", LogLevel.Info));
        Assert.True(s.Hud(s.Clients[0]).MessageButtonShown);
        Assert.Contains("Chat 100 late", s.Mode.Calls);
    }

    /// <summary>
    /// In a host the server and the client share one world, and this rig sets up no backend, so a
    /// line that waited for a safety check would not appear.
    /// </summary>
    [Fact]
    public void A_host_delivers_chat_without_the_backend_check()
    {
        var helper = new Prefab("Helper", o =>
        {
            o.AddComponent<NetworkObject>();
            o.AddComponent<NetworkUIUpdater>();
        });
        using var rig = new MatchRig(new MatchRigOptions { Host = true, Clients = 0, Templates = [helper] });
        // The nickname colour is not a valid one, and the line must still come through with the
        // plain name.
        var player = new PlayerInfo(new PlayerMetaInfo { id = 1, nickname = "Host", nicknameColor = "not-a-colour" }, PlayerGroup.TeamAlpha);
        // The session seats the player on the host's connection before the channel spawns; the
        // seat is what gives the message its sender.
        var panels = rig.OnServer(() =>
        {
            var session = new GameObject("Session").AddComponent<global::Manager.ServerMatchManager>();
            session.GameMode = new SessionTestMode();
            session.InitializeConnection(player, rig.HostConnection);
            return new GameObject("PanelManager").AddComponent<global::Framework.UI.PanelManager>();
        });
        var ui = rig.Spawn(helper, System.Numerics.Vector2.Zero).GetComponent<NetworkUIUpdater>()!;
        rig.OnServer(() => ui.SetChatType(NetworkUIUpdater.ChatType.All));
        rig.StepTicks(2);
        // The host's single copy of the channel is used both to send and to receive.
        ui.SendGameMessage("gg");
        var hud = panels.GetPanel<global::UI.Panel.GamePlayPanel>()!;
        rig.StepUntil(() => hud.Messages.Count == 1, "the host's own line");
        Assert.Equal("Host(全部): gg", hud.Messages.Single());
    }

    /// <summary>
    /// Sends score changes that a client cannot match to its copy and checks that each is logged
    /// and leaves the copy as it was. Id 77 belongs to nobody in the match.
    /// </summary>
    [Fact]
    public void The_scoreboard_copy_refuses_what_it_cannot_apply()
    {
        using var log = new LogCapture();
        using var s = Joined();
        var ui = s.Rig.OnServer(() => NetworkUIUpdater.Instance!);
        var a = s.Rig.ConnectionOf(s.Clients[0]);
        s.Rig.OnServer(() =>
        {
            ui.UpdateScoreInfoKillClientRpc(77, 1);
            ui.UpdateScoreInfoAssistClientRpc(77, 1);
            ui.UpdateScoreInfoDeathClientRpc(77, 1);
            ui.UpdateScoreInfoAliveClientRpc(77, true);
            ui.UpdateScoreInfoDisconnectClientRpc(77, true);
            // Money, armour and defuse kit go to one connection, so A's is passed; the calls above
            // reach all observers.
            ui.UpdateScoreInfoMoneyClientRpc(a, 77, 1);
            ui.UpdateScoreInfoArmorClientRpc(a, 77, 1, true);
            ui.UpdateScoreInfoDefuseKitClientRpc(a, 77, true);
            // An observer has no team list to be added to, so the group is refused whatever the
            // id.
            ui.AddScoreInfoClientRpc(PlayerGroup.Observer, "{\"PlayerId\":78}");
            // Id 100 is already P0 in Alpha, so this tries to take over a row under another name
            // and team.
            ui.AddScoreInfoClientRpc(PlayerGroup.TeamBeta, "{\"PlayerId\":100,\"Nickname\":\"impostor\"}");
            ui.DeleteScoreInfoClientRpc(77);
        });
        // The delete is sent last, so its warning shows that the calls before it have been handled
        // too.
        s.Rig.StepUntil(() => log.Has("DeleteScoreInfoClientRpc: playerId not found 77"), "the refusals");

        foreach (var rpc in new[] { "Kill", "Assist", "Death", "Alive", "Disconnect", "Money", "Armor", "DefuseKit" })
            Assert.True(log.Has("UpdateScoreInfo" + rpc + "ClientRpc: playerId not found 77", LogLevel.Warning), rpc);
        Assert.True(log.Has("AddScoreInfoClientRpc: unknown player group Observer", LogLevel.Warning));
        Assert.True(log.Has("AddScoreInfoClientRpc: playerId already exists 100", LogLevel.Warning));
        var copy = s.ClientChannel(s.Clients[0]).ScorePanelInfo!;
        // The refused add changed neither the existing row nor, as the next lines show, the size
        // of either team.
        Assert.Equal("P0", copy.InfoDictionary[100].Nickname);
        Assert.Single(copy.TeamAlphaInfos);
        Assert.Single(copy.TeamBetaInfos);
    }

    /// <summary>
    /// Uses the score copy without any network. Before Replace, a change has nothing to apply to
    /// and comes back as null or false.
    /// </summary>
    [Fact]
    public void Updates_before_the_first_full_scoreboard_are_ignored_without_a_word()
    {
        using var log = new LogCapture();
        var copy = new ScorePanelCopy();
        Assert.Null(copy.Update("UpdateScoreInfoKillClientRpc", 1, r => r.KillCount = 9));
        Assert.Null(copy.Add(PlayerGroup.TeamAlpha, "{\"PlayerId\":1}"));
        Assert.False(copy.Delete(1));
        // Silence matters here: a missing player is a warning once a scoreboard exists, but before
        // that it is normal while joining.
        Assert.Empty(log.Warnings);
        copy.Replace("{\"TeamAlphaInfos\":[{\"PlayerId\":1,\"KillCount\":2}],\"TeamBetaInfos\":[{\"PlayerId\":2}]}");
        // 2 from the JSON plus 1 gives 3, so the earlier attempt to write 9 was not kept for
        // later.
        Assert.Equal(3, copy.Update("UpdateScoreInfoKillClientRpc", 1, r => r.KillCount++)!.KillCount);
        // One dictionary spans both teams, with Alpha's rows first.
        Assert.Equal([1L, 2L], copy.Info!.InfoDictionary.Keys);
    }

    /// <summary>
    /// Sends requests from a player, from an observer and from a connection without a seat, and
    /// reads from the recorded mode calls which ones got through.
    /// </summary>
    [Fact]
    public void Only_seated_observers_pick_whom_to_watch_and_requests_of_unseated_connections_are_ignored()
    {
        using var log = new LogCapture();
        using var s = Joined();
        var helper = s.Rig.OnServer(() => NetworkHelper.Instance!);
        var character = s.Rig.OnServer(() => helper.GameObject);
        // Registers the helper's own object as A's character, so that its object id leads the
        // server to player 100.
        s.Mode.Characters[s.Session.FindPlayerInfo(100)!] = character;
        NetworkHelper On(int client) => NetworkHelper.InstanceIn(s.Clients[client].World)!;

        // B is a seated player and not an observer; its request must leave no trace in the mode
        // calls.
        On(1).BindSpectatorServerRpc(helper.ObjectId);
        On(2).BindSpectatorServerRpc(helper.ObjectId);
        // A coordinate that is not a number is refused with a warning, and the valid mark after it
        // still counts.
        On(0).MarkPointServerRpc(new System.Numerics.Vector2(float.NaN, 1));
        On(0).MarkPointServerRpc(new System.Numerics.Vector2(2, 3));
        s.Rig.StepUntil(() => s.Mode.Calls.Contains("Mark 100") && s.Mode.Calls.Any(c => c.StartsWith("BindSpectator", StringComparison.Ordinal)), "the requests served");
        // Observer 102 now watches player 100, and that is the sole binding.
        Assert.Equal(["BindSpectator 102 100"], s.Mode.Calls.Where(c => c.StartsWith("BindSpectator", StringComparison.Ordinal)));
        Assert.Single(s.Mode.Calls, c => c.StartsWith("Mark", StringComparison.Ordinal));
        Assert.True(log.Has("[NetworkHelper] 标记点坐标无效，忽略", LogLevel.Warning));

        // A connection the session never seated: its requests are logged and go nowhere.
        s.Rig.OnServer(() => s.Session.OnPlayerDisconnected(s.Rig.ConnectionOf(s.Clients[0])));
        s.ClientChannel(s.Clients[0]).BuyItem("ak47");
        s.ClientChannel(s.Clients[0]).SurrenderRequest();
        On(0).MoveBindServerRpc(true);
        // MoveBind is sent last, so the other two refusals should be in the log by the time its
        // own appears.
        s.Rig.StepUntil(() => log.Has("MoveBindServerRpc 来自未入座的连接"), "the refusals");
        Assert.True(log.Has("[NetworkUIUpdater] BuyItem 来自未入座的连接", LogLevel.Warning));
        Assert.True(log.Has("[NetworkUIUpdater] SurrenderRequest 来自未入座的连接", LogLevel.Warning));
        Assert.DoesNotContain(s.Mode.Calls, c => c.StartsWith("Buy", StringComparison.Ordinal) || c.StartsWith("Surrender", StringComparison.Ordinal));
    }
}
