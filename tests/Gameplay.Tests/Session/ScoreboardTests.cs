/*
 * Covers the filter that decides who may see a row's money, armour and kit, the tracker that hands
 * kill records to player sessions, and the match session that writes counts into rows. The first
 * tests call these classes directly. The last two run a rig, where values set on the server reach
 * each client as its own copy, first as a full board and then as later updates. A client's copy
 * lags the server, so tests wait for expected values before asserting.
 */
using Code.ApiEntity;
using Code.Entity;
using Manager;
using Xunit;

namespace QEX.Gameplay.Tests.Session;

/// <summary>Who sees the scoreboard's sensitive columns, the per-recipient copies, and the kill records' sessions.</summary>
public sealed class ScoreboardTests
{
    /// <summary>
    /// A row is fully visible to an observer, to its own player and to players on the same real
    /// side. None is not a side: recipient 1 and row 2, both with None, give false, while the same
    /// teams with equal ids give true.
    /// </summary>
    [Theory]
    [InlineData(Team.CounterTerrorists, Team.CounterTerrorists, 1, 1, false, true)]   // self
    [InlineData(Team.CounterTerrorists, Team.CounterTerrorists, 1, 2, false, true)]   // teammate
    [InlineData(Team.CounterTerrorists, Team.Terrorist, 1, 2, false, false)]          // enemy
    [InlineData(Team.None, Team.None, 1, 2, false, false)]                            // team None sees only itself
    [InlineData(Team.None, Team.None, 1, 1, false, true)]
    [InlineData(Team.None, Team.Terrorist, 1, 2, true, true)]                         // an observer sees everything
    public void Sensitive_columns_are_for_the_row_s_player_its_real_side_and_observers(Team recipient, Team row, long recipientId, long rowId, bool observer, bool visible) =>
        Assert.Equal(visible, ScorePanelVisibilityFilter.IsSensitiveVisible(recipient, row, recipientId, rowId, observer));

    [Fact]
    public void A_recipient_s_copy_hides_the_other_side_reuses_allowed_rows_and_leaves_the_source_untouched()
    {
        var mine = new ScorePanelItemInfo { PlayerId = 1, Money = 800, Armor = 100, HasHelmet = true, KillCount = 2 };
        var theirs = new ScorePanelItemInfo { PlayerId = 2, Money = 4500, Armor = 50, HasHelmet = true, HasDefuseKit = true, DeathCount = 1, Alive = true };
        var source = new ScorePanelInfo { teamAlphaName = "A", teamBetaName = "B", TeamAlphaInfos = [mine], TeamBetaInfos = [theirs] };
        source.InfoDictionary[1] = mine;
        source.InfoDictionary[2] = theirs;

        var copy = ScorePanelVisibilityFilter.BuildForRecipient(source, 1, Team.CounterTerrorists, id => id == 1 ? Team.CounterTerrorists : Team.Terrorist);

        // A row the recipient may see is the source object itself, not a clone, so later changes
        // to the source show in it. A hidden row is a new object, which keeps the source values
        // intact.
        Assert.Same(mine, copy.TeamAlphaInfos.Single());
        var hidden = copy.TeamBetaInfos.Single();
        Assert.NotSame(theirs, hidden);
        // Hidden money is -1, which differs from a real balance of 0, and the other sensitive
        // fields go to 0 or false; deaths and the alive flag pass through.
        Assert.Equal((-1, 0, false, false, 1, true), (hidden.Money, hidden.Armor, hidden.HasHelmet, hidden.HasDefuseKit, hidden.DeathCount, hidden.Alive));
        Assert.Equal((4500, 50, true, true), (theirs.Money, theirs.Armor, theirs.HasHelmet, theirs.HasDefuseKit));
        // A copy carries its rows in the two team lists and leaves the lookup by id empty, so code
        // holding a fresh copy must search the lists.
        Assert.Empty(copy.InfoDictionary);
        Assert.Equal(("A", "B"), (copy.teamAlphaName, copy.teamBetaName));
        Assert.Same(theirs, ScorePanelVisibilityFilter.BuildForRecipient(source, 9, Team.None, _ => Team.Terrorist, recipientIsObserver: true).TeamBetaInfos.Single());
    }

    [Fact]
    public void A_player_s_session_takes_the_kills_it_had_part_in_and_the_last_session_to_end_drops_them_all()
    {
        var tracker = new KillRecordTracker();
        KillRecord Kill(long killer, long victim) => new() { killerId = killer, victimId = victim };
        // These three come before session 7 opens, yet they use up numbers 1 to 3, which is why
        // the kill by player 7 is record 5.
        for (var i = 0; i < 3; i++) tracker.Add(Kill(1, 2));
        tracker.BeginSession(7);
        tracker.Add(Kill(1, 2));
        tracker.Add(Kill(7, 2));          // record 5
        tracker.Add(Kill(1, 3));
        tracker.Add(new KillRecord { killerId = 1, victimId = 2, flashAssistId = 7 });  // record 7
        tracker.Add(Kill(2, 1));
        tracker.Add(null);

        var taken = tracker.EndSession(7);

        // Records 5 and 7 are taken, one with player 7 as killer and one with it as flash
        // assistant. No session remains open, so the other records are dropped as well and BaseSeq
        // moves to 8, the number of records added; the null took no number.
        Assert.Equal([7L, 1L], taken.Select(r => r.killerId));
        Assert.Empty(tracker.AllRecords);
        Assert.Equal(8, tracker.BaseSeq);
        Assert.False(tracker.IsTracking(7));
    }

    [Fact]
    public void Kills_count_only_for_players_with_rows_and_stop_at_the_first_missing_one()
    {
        using var world = new QEX.Engine.EngineWorld("kills").MakeCurrent();
        var session = new QEX.Engine.GameObject("Session").AddComponent<ServerMatchManager>();
        PlayerInfo Player(long id, PlayerGroup group, bool inTable = true)
        {
            var player = new PlayerInfo(new PlayerMetaInfo { id = id, nickname = "p" + id }, group);
            if (inTable) session.AddPlayerInfo(player);
            return player;
        }
        var (a, b, c) = (Player(1, PlayerGroup.TeamAlpha), Player(2, PlayerGroup.TeamBeta), Player(3, PlayerGroup.TeamAlpha));
        var bot = Player(4, PlayerGroup.TeamBeta, inTable: false);

        session.ScoreInfoAddKill(new DeadInfo { KillerInfo = a, AssistInfo = c }, b);
        session.ScoreInfoAddKill(new DeadInfo { KillerInfo = a, AssistInfo = c }, bot);  // victim without a row
        session.ScoreInfoAddKill(new DeadInfo { KillerInfo = bot, AssistInfo = c }, a);  // killer without a row
        session.ScoreInfoAddKill(new DeadInfo { KillerInfo = b }, b);                    // suicide
        session.ScoreInfoAddKill(new DeadInfo(), b);                                     // no killer

        (int, int, int) Counts(PlayerInfo p) => session.GetScorePanelItemInfo(p.id) is { } r ? (r.KillCount, r.DeathCount, r.AssistCount) : (-1, -1, -1);
        // A keeps the kill on the bot, 1 + 1 = 2, but the missing victim row ends that call before
        // C's second assist. The bot as killer ends the third call without a death for A. B's one
        // death comes from the first kill, since the suicide and the death without a killer add
        // nothing.
        Assert.Equal((2, 0, 0), Counts(a));
        Assert.Equal((0, 1, 0), Counts(b));
        Assert.Equal((0, 0, 1), Counts(c));
        // Records do not depend on rows: the kills on the bot and by the bot are kept, while the
        // suicide and the death without a killer leave no record.
        Assert.Equal([2L, 4L, 1L], session.KillRecords.Select(k => k.victimId));
    }

    [Fact]
    public void Each_client_s_copy_shows_only_its_side_s_money_and_pushes_follow_the_same_rule()
    {
        using var s = new SessionRig(3);
        s.KnowTokens(SessionRig.DefaultPlayer(0), SessionRig.DefaultPlayer(1), SessionRig.DefaultPlayer(2));
        s.Describe(new GameMatchInfo
        {
            matchId = "m1", gameModeType = GameModeType.Match,
            teamAlphaPlayers = [SessionRig.DefaultPlayer(0)], teamBetaPlayers = [SessionRig.DefaultPlayer(1)], observers = [SessionRig.DefaultPlayer(2)],
        });
        var session = s.Session;
        s.Rig.OnServer(() =>
        {
            session.SetScorePanelInfoMoney(100, 800);
            session.SetScorePanelInfoArmor(100, 100, true);
            session.SetScorePanelInfoMoney(101, 4500);
            session.SetScorePanelInfoDefuseKit(101, true);
        });
        foreach (var client in s.Clients) s.Connect(client);
        s.Rig.PumpUntil(() => s.Clients.All(c => c.Client.Connection.IsAuthenticated), "every join checked");
        s.Rig.StepUntil(() => s.Clients.All(c => s.ClientChannel(c)?.ScorePanelInfo != null), "every full scoreboard");
        ScorePanelItemInfo Row(int client, long id) => s.ClientChannel(s.Clients[client]).ScorePanelInfo!.InfoDictionary[id];
        (int, int, bool, bool) Sensitive(int client, long id) => (Row(client, id).Money, Row(client, id).Armor, Row(client, id).HasHelmet, Row(client, id).HasDefuseKit);

        Assert.Equal((800, 100, true, false), Sensitive(0, 100));
        Assert.Equal((-1, 0, false, false), Sensitive(0, 101));
        Assert.Equal((-1, 0, false, false), Sensitive(1, 100));
        Assert.Equal((4500, 0, false, true), Sensitive(1, 101));
        Assert.Equal((800, 100, true, false), Sensitive(2, 100));
        Assert.Equal((4500, 0, false, true), Sensitive(2, 101));

        var bot = new PlayerInfo(new PlayerMetaInfo { id = 900, nickname = "Bot" }, PlayerGroup.TeamBeta);
        s.Rig.OnServer(() =>
        {
            s.Mode.Bots.Add(bot);
            session.AddBotScorePanelInfo(bot);
            session.SetScorePanelInfoMoney(900, 300);
            session.SetScorePanelInfoMoney(100, 1000);
        });
        int? Money(int client, long id) => s.ClientChannel(s.Clients[client]).ScorePanelInfo!.InfoDictionary.GetValueOrDefault(id)?.Money;
        // The wait names clients that may see the new values: B as the bot's teammate, and the
        // observer. The further 4 ticks give a wrong push to the other side time to arrive, where
        // -1 has to remain.
        s.Rig.StepUntil(() => Money(1, 900) == 300 && Money(2, 900) == 300 && Money(2, 100) == 1000, "the bot's and A's money");
        s.Rig.StepTicks(4);
        Assert.Equal((1000, -1, -1), (Row(0, 100).Money, Row(1, 100).Money, Row(0, 900).Money));

        s.Clients[1].Client.StopConnection();
        s.Rig.StepUntil(() => Row(2, 101).Disconnected, "B gone");
        // The row of a player who left still changes on the server, but the change is not pushed:
        // the observer keeps 4500 while the server holds 9999.
        s.Rig.OnServer(() => session.SetScorePanelInfoMoney(101, 9999));
        s.Rig.StepTicks(8);
        Assert.Equal(4500, Row(2, 101).Money);
        Assert.Equal(9999, session.GetScorePanelItemInfo(101)!.Money);
    }

    [Fact]
    public void A_direct_join_leaver_is_reported_with_its_counts_and_the_kills_it_took_part_in()
    {
        using var s = new SessionRig(2);
        s.KnowTokens(SessionRig.DefaultPlayer(0), SessionRig.DefaultPlayer(1));
        s.Describe(new GameMatchInfo { matchId = "d1", gameModeType = GameModeType.DirectJoin });
        var reports = new List<PlayerMatchResult>();
        s.Session.LeaverReported += reports.Add;
        foreach (var client in s.Clients) s.Connect(client);
        s.Rig.PumpUntil(() => s.Clients.All(c => c.Client.Connection.IsAuthenticated), "both checked");
        s.Rig.StepUntil(() => s.Mode.Calls.Count(c => c.StartsWith("Joined", StringComparison.Ordinal)) == 2, "both joined");
        var (a, b) = (s.Session.FindPlayerInfo(100)!, s.Session.FindPlayerInfo(101)!);
        Assert.Equal((PlayerGroup.TeamAlpha, PlayerGroup.TeamAlpha), (a.playerGroup, b.playerGroup));
        var other = new PlayerInfo(new PlayerMetaInfo { id = 900 }, PlayerGroup.TeamAlpha);
        s.Rig.OnServer(() =>
        {
            s.Session.AddBotScorePanelInfo(other);
            // A has part in the first three kills, once as killer and twice as victim, so its
            // report shows 1 kill, 2 deaths and 3 records; the fourth, on B, is left out.
            s.Session.ScoreInfoAddKill(new DeadInfo { KillerInfo = a }, other);
            s.Session.ScoreInfoAddKill(new DeadInfo { KillerInfo = other }, a);
            s.Session.ScoreInfoAddKill(new DeadInfo { KillerInfo = b, AssistInfo = other }, a);
            s.Session.ScoreInfoAddKill(new DeadInfo { KillerInfo = other }, b);
        });

        s.Clients[0].Client.StopConnection();
        s.Rig.StepUntil(() => reports.Count == 1, "A's report");

        var report = reports.Single();
        Assert.Equal((100L, 1, 2, 0), (report.playerId, report.killCount, report.deathCount, report.assistCount));
        Assert.Equal(3, report.killRecords!.Count);
        // A direct-join leaver is removed from the session, player and row both, whereas a listed
        // player of a normal match keeps its row for a return.
        Assert.Null(s.Session.FindPlayerInfo(100));
        Assert.Null(s.Session.GetScorePanelItemInfo(100));
        s.Rig.StepUntil(() => !s.ClientChannel(s.Clients[1]).ScorePanelInfo!.InfoDictionary.ContainsKey(100), "A's row gone for B");
    }
}
