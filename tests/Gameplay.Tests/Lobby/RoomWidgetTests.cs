/*
 * Exercises the lobby's seat columns, room rows and match-result rows, plus the rule for clearing
 * a room on leaving, with widgets assembled in code inside a PanelWorld. The constructor registers
 * a UserInfoManager whose local player has id 1, and the widgets decide "own seat" and "self is
 * host" from it. Column and Row wire a component on an inactive object and then activate it; the
 * tests feed it data and read the state of its parts. StartBackend must run before Push or Sent,
 * because both use the fields it fills. Dispose ends the panels first and then the server, if one
 * was started.
 */
using Code;
using Code.ApiEntity;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.CommonUtil.Settings;
using QEX.Gameplay.Tests.Framework.UI;
using QEX.Gameplay.Tests.TestSupport;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The room, room-list and match-result rows: seats laid out by their team column, the host's controls, add-friend against the real local backend.</summary>
public sealed class RoomWidgetTests : IDisposable
{
    private const long Own = 1;
    /// <summary>
    /// Larger than int.MaxValue (2,147,483,647), so a host check that narrowed ids to int would no
    /// longer match this player.
    /// </summary>
    private const long BigHost = 3_000_000_000;
    private readonly PanelWorld _panels = new();
    /// <summary>
    /// This and the two fields below stay null until StartBackend runs.
    /// </summary>
    private DevBackendServer? _backend;
    private BackendSession? _session;
    private SentCommands? _sent;

    public RoomWidgetTests()
    {
        new GameObject("UserInfoManager", _panels.World).AddComponent<UserInfoManager>().SetLocalPlayerInfo(Player(Own, "me"));
    }

    /// <summary>
    /// A max of 0 or less means no limit, and the column then keeps one free seat open: 2 players
    /// give 3 seats, 0 players give 1. With a max of 5 the count is 5 whatever the number of
    /// players.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 3)]
    [InlineData(5, 2, 5)]
    [InlineData(-1, 0, 1)]
    public void A_column_has_the_rooms_seats_or_one_free_seat_beyond_its_players(int max, int players, int seats)
    {
        var column = Column();
        column.SetData(max, Players(players), null, "Alpha", 0, 99, isCustom: false);
        Assert.Equal(seats, column.PlayerItems.Count);
        // Seats fill from the front, so for 2 players in 3 seats the empty icons read false,
        // false, true.
        Assert.Equal(Enumerable.Range(0, seats).Select(i => i >= players), column.PlayerItems.Select(s => s.emptyIcon!.ActiveSelf));
    }

    [Fact]
    public void Shrinking_a_column_destroys_its_last_seats_first_and_keeps_the_others()
    {
        var column = Column();
        column.SetData(5, Players(2), null, "Alpha", 0, 99, isCustom: false);
        // The copy keeps hold of seats 3 and 4, which can no longer be reached through PlayerItems
        // after the column shrinks.
        var seats = column.PlayerItems.ToList();
        column.SetData(3, Players(2), null, "Alpha", 0, 99, isCustom: false);
        Assert.Equal(seats.Take(3), column.PlayerItems);
        Assert.True(seats[3].GameObject.IsDestroyRequested && seats[4].GameObject.IsDestroyRequested);
        // SetData only requests the destruction, so the children are counted after a step has
        // carried it out.
        _panels.Step();
        Assert.Equal(3, column.playerItemParent!.ChildCount);
    }

    /// <summary>
    /// All of the conditions must hold at once. 5 of 5 players is full, while 9 players with a max
    /// of 0 still leaves room, because 0 sets no limit.
    /// </summary>
    [Theory]
    // ready, in this team, max, team players: move button
    [InlineData(false, false, 5, 2, true)]
    [InlineData(true, false, 5, 2, false)]
    [InlineData(false, true, 5, 2, false)]
    [InlineData(false, false, 5, 5, false)]
    [InlineData(false, false, 0, 9, true)]
    public void Only_a_player_not_ready_and_elsewhere_may_move_into_a_team_with_room(bool ready, bool inTeam, int max, int count, bool shown)
    {
        var column = Column();
        var players = Players(count);
        // Replaces a generated player instead of adding one, so the team's size stays at count.
        if (inTeam) players[0] = Player(Own, "me");
        column.SetData(max, players, ready ? [Own] : [], "Beta", 1, 99, isCustom: false);
        Assert.Equal(shown, column.moveToTeamButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_host_sees_kick_on_other_players_seats_only_and_a_guest_on_none()
    {
        var column = Column();
        // The local player is still id 1 here and so not the host: host and ready icons show on
        // seats 0 and 1, but no seat offers a kick.
        column.SetData(4, [Player(BigHost, "host"), Player(7, "bob")], [7], "Alpha", 0, BigHost, isCustom: false);
        Assert.Equal([true, false, false, false], column.PlayerItems.Select(s => s.hostIcon!.ActiveSelf));
        Assert.Equal([false, true, false, false], column.PlayerItems.Select(s => s.readyIcon!.ActiveSelf));
        Assert.All(column.PlayerItems, s => Assert.False(s.kickButton!.GameObject.ActiveSelf));

        // The local player hosts with an id above 2^31: its own seat shows the host icon, the other player's the kick button.
        UserInfoManager.InstanceIn(_panels.World)!.SetLocalPlayerInfo(Player(BigHost, "host"));
        column.SetData(4, [Player(BigHost, "host"), Player(7, "<b>bob</b>")], [], "Alpha", 0, BigHost, isCustom: true);
        Assert.True(column.IsSelfHost);
        Assert.Equal([false, true, false, false], column.PlayerItems.Select(s => s.kickButton!.GameObject.ActiveSelf));
        Assert.True(column.PlayerItems[0].hostIcon!.ActiveSelf);
        // Calling the handlers directly bypasses the hidden buttons. The host's own seat and a
        // free seat must each refuse on their own, without opening a prompt.
        column.PlayerItems[0].OnKickButtonClick();
        column.PlayerItems[2].OnKickButtonClick();
        Assert.Empty(PromptReader.Shown(_panels.Panels));
        column.PlayerItems[1].kickButton!.OnClick.Invoke();
        // The expected name passes through the same Neutralize call, so this checks that the
        // prompt uses it, not what it turns the tags into.
        Assert.Equal(["确定要踢出玩家 " + global::GameLogic.MatchTextRules.Neutralize("<b>bob</b>") + " 吗？踢出后玩家将无法重新加入房间。"], PromptReader.Messages(_panels.Panels));
    }

    /// <summary>
    /// The cases sit on the edges: 3599 seconds is still 59 whole minutes, 3600 switches to the
    /// over-an-hour text, and a start 10 seconds in the future counts as 0 seconds.
    /// </summary>
    [Theory]
    [InlineData(59 * 60 + 59, "已开局59分钟")]
    [InlineData(60 * 60, "已开局超过一小时")]
    [InlineData(30, "已开局30秒")]
    [InlineData(-10, "已开局0秒")]
    public void A_room_in_play_tells_how_long_its_match_has_run(int secondsAgo, string text)
    {
        var now = new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Local);
        // The text carries no offset, so the expected spans hold only when it is read as the same
        // local time as now.
        var start = now.AddSeconds(-secondsAgo).ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(text, RoomInfoItem.GetGameTimeElapsed(start, now));
        Assert.Equal("时间格式不正确", RoomInfoItem.GetGameTimeElapsed("garbage", now));
    }

    [Fact]
    public void A_room_row_names_its_mode_and_offers_join_only_while_not_in_play()
    {
        var row = Row<RoomInfoItem>(r => (r.titleText, r.playerCountText, r.gamingText, r.gamingTimeText, r.joinButton) =
            (Child<Text>(r, "Title"), Child<Text>(r, "Count"), Child<Text>(r, "Gaming"), Child<Text>(r, "Time"), Child<Button>(r, "Join")));
        // The mode's word inside the room name is translated and the rest is kept: "Blasting 快来"
        // becomes "爆破 快来".
        row.SetRoomItemInfo(new RoomListItemInfo { roomName = "Blasting 快来", gameMode = "Blasting", currentPlayerCount = 3, maxPlayerCount = 10 });
        Assert.Equal(("爆破 快来", "3/10", true, false), (row.titleText!.Value, row.playerCountText!.Value, row.joinButton!.GameObject.ActiveSelf, row.gamingText!.GameObject.ActiveSelf));
        // With no mode the name stays as it is. The unreadable start time does not stop the row
        // from showing as in play; the time label carries the error text instead.
        row.SetRoomItemInfo(new RoomListItemInfo { roomName = "房间", gameMode = "", gaming = true, gameStartTime = "x" });
        Assert.Equal(("房间", false, true, "时间格式不正确"), (row.titleText.Value, row.joinButton.GameObject.ActiveSelf, row.gamingText.GameObject.ActiveSelf, row.gamingTimeText!.Value));

        var empty = Row<RoomInfoItem>(_ => { });
        // A row that was never given a room logs the problem and returns without throwing.
        empty.JoinRoom();
        Assert.True(_panels.Log.Has("RoomListItemInfo is null"));
    }

    [Fact]
    public void A_result_line_marks_the_own_line_and_a_history_row_opens_its_result()
    {
        var line = Row<PlayerMatchResultItem>(l => (l.nicknameText, l.levelText, l.killCountText, l.background) =
            (Child<Text>(l, "Name"), Child<Text>(l, "Level"), Child<Text>(l, "Kills"), Child<Image>(l, "Back")));
        // A blank colour falls back to white, and the unset level 0 leaves the level text empty.
        line.SetData(new PlayerMatchResult { playerId = 7, nickname = "bob", nicknameColor = " ", killCount = 12 });
        // Kept to prove at the end that a line reused for another player loses the own-line colour
        // again.
        var other = line.background!.Color;
        Assert.Equal(("bob", Color.White, "", "12"), (line.nicknameText!.Value, line.nicknameText.Color, line.levelText!.Value, line.killCountText!.Value));
        line.SetData(new PlayerMatchResult { playerId = Own, nickname = "me", level = 0 });
        Assert.Equal(line.selfBackGroundColor, line.background.Color);
        // Writes the level into the stored result as well as the label, so both must agree
        // afterwards.
        line.UpdateLevel(4);
        Assert.Equal(("Lv.4", 4), (line.levelText.Value, line.Result!.level));
        line.SetData(new PlayerMatchResult { playerId = 8 });
        Assert.Equal(other, line.background.Color);

        _panels.AddPanel(GameMatchManager.MatchResultPanel);
        var row = Row<MatchResultItem>(r => (r.titleText, r.timeText, r.mapText) = (Child<Text>(r, "Title"), Child<Text>(r, "Time"), Child<Text>(r, "Map")));
        row.OpenMatchResultPanel();
        Assert.True(_panels.Log.Has("MatchResult is null"));
        // From 10:00:00 to 10:31:05 is 31 minutes 5 seconds. The clock part is written without
        // padding, hence "10:0:0".
        var result = new MatchResult { gameMode = "Blasting", gameModeType = 1, map = "Inferno", startTime = "2026-12-28T10:00:00", endTime = "2026-12-28T10:31:05" };
        row.SetMatchResult(result);
        Assert.Equal(("爆破-匹配", "2026年12月28日10:0:0\n31分5秒", "Inferno"), (row.titleText!.Value, row.timeText!.Value, row.mapText!.Value));
        // Unknown values degrade piece by piece: the mode keeps its raw name, type 7 adds nothing
        // after the dash, the unreadable start is copied as it stands with no duration, and the
        // missing map is empty.
        row.SetMatchResult(new MatchResult { gameMode = "Foo", gameModeType = 7, startTime = "bad" });
        Assert.Equal(("Foo-", "bad\n", ""), (row.titleText.Value, row.timeText.Value, row.mapText.Value));
        row.OpenMatchResultPanel();
        // A single show event means that the earlier attempt, made without a result, opened
        // nothing.
        Assert.Equal(["MatchResult:show " + result], _panels.Events.Where(e => e.StartsWith("MatchResult:show", StringComparison.Ordinal)));
    }

    [Fact]
    public void Add_friend_shows_for_strangers_only_ignores_answers_for_a_reused_row_and_a_confirm_sends_then_forgets()
    {
        StartBackend();
        var friends = new GameObject("FriendManager", _panels.World).AddComponent<FriendManager>();
        _panels.Step();
        // Whatever the login sent is read and left behind.
        _sent!.SentOnly();
        var column = Column();
        column.SetData(3, [Player(Own, "me"), Player(7, "bob"), Player(8, "eve")], [], "Alpha", 0, Own, isCustom: false);
        // The column's questions go out together on the step: one command for ids 7 and 8, with
        // the local player left out.
        _panels.Step();
        Assert.Equal(["GetFriendRelations [7,8]"], Sent(1));
        // The third seat is given another player before the answer comes.
        column.SetData(3, [Player(Own, "me"), Player(7, "bob"), Player(9, "zed")], [], "Alpha", 0, Own, isCustom: false);
        // Answers for both 7 and 8, although seat 2 now holds 9. Seat 1 may show its button, while
        // the answer for 8 must not reach seat 2.
        Push("FriendRelations", JsonHelper.ToJson(new List<FriendRelationInfo> { new() { playerId = 7, relation = "NONE" }, new() { playerId = 8, relation = "NONE" } }));
        WaitFor(() => column.PlayerItems[1].addFriendButton!.GameObject.ActiveSelf);
        Assert.False(column.PlayerItems[0].addFriendButton!.GameObject.ActiveSelf);
        Assert.False(column.PlayerItems[2].addFriendButton!.GameObject.ActiveSelf);
        _panels.Step();
        // Only the newcomer is asked about; the answer already received for 7 is reused.
        Assert.Equal(["GetFriendRelations [9]"], Sent(1));
        Push("FriendRelations", JsonHelper.ToJson(new List<FriendRelationInfo> { new() { playerId = 9, relation = "FRIEND" } }));
        _panels.Step();
        WaitFor(() => _session!.Received.Count(e => e.Command == "GetFriendRelations") == 2);
        Assert.False(column.PlayerItems[2].addFriendButton!.GameObject.ActiveSelf);

        // The button is hidden for a friend, but its click still runs the handler, which must
        // answer with a notice instead of a request.
        column.PlayerItems[2].addFriendButton!.OnClick.Invoke();
        WaitFor(() => PromptReader.Shown(_panels.Panels).Count == 1);
        Assert.Equal(["你们已经是好友了！"], PromptReader.Messages(_panels.Panels));
        PromptReader.Shown(_panels.Panels)[0].Confirm();

        column.PlayerItems[1].addFriendButton!.OnClick.Invoke();
        WaitFor(() => PromptReader.Shown(_panels.Panels).Count == 1);
        Assert.Equal(["确定要添加 bob 为好友吗？"], PromptReader.Messages(_panels.Panels));
        PromptReader.Shown(_panels.Panels)[0].Confirm();
        // One command in all, so confirming the earlier notice about zed sent nothing.
        Assert.Equal(["SendFriendRequest bob"], Sent(1));
        // The relation is asked again once the row refreshes.
        column.SetData(3, [Player(Own, "me"), Player(7, "bob")], [], "Alpha", 0, Own, isCustom: false);
        _panels.Step();
        Assert.Equal(["GetFriendRelations [7]"], Sent(1));
        GC.KeepAlive(friends);
    }

    /// <summary>
    /// Both values must match exactly: a null or differently cased code leaves the current room
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("ABC", "ABC", true)]
    [InlineData(null, "ABC", false)]
    [InlineData("abc", "ABC", false)]
    public void Leaving_clears_only_the_current_room(string? leaving, string? current, bool clear) =>
        Assert.Equal(clear, RoomLeaveCore.ShouldClearAfterLeave(leaving, current));

    public void Dispose()
    {
        _panels.Dispose();
        // Dispose is synchronous, so it blocks until the server's asynchronous shutdown is done.
        // Most tests never start a server, hence the null check.
        _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static PlayerMetaInfo Player(long id, string name) => new() { id = id, username = name, nickname = name, level = 2 };

    /// <summary>
    /// Ids run upward from 100, which keeps generated players apart from the local player 1 and
    /// from the host id 99 that several tests pass.
    /// </summary>
    private static List<PlayerMetaInfo> Players(int count) => Enumerable.Range(0, count).Select(i => Player(100 + i, "p" + i)).ToList();

    private TeamPlayerList Column()
    {
        // The callback equips a seat with the parts the tests read; the column makes its seats
        // from this prefab.
        var seat = new Prefab("Seat", o =>
        {
            var item = o.AddComponent<RoomPlayerItem>();
            (item.playerNameText, item.levelText) = (Child<Text>(item, "Name"), Child<Text>(item, "Level"));
            (item.readyIcon, item.hostIcon, item.emptyIcon) = (Prefab.Child(o, "Ready"), Prefab.Child(o, "Host"), Prefab.Child(o, "Empty"));
            (item.kickButton, item.addFriendButton) = (Child<Button>(item, "Kick"), Child<Button>(item, "AddFriend"));
        });
        return Row<TeamPlayerList>(c => (c.playerItemPrefab, c.playerItemParent, c.moveToTeamButton, c.teamNameText) =
            (seat, Prefab.Child(c.GameObject, "Seats").Transform, Child<Button>(c, "Move"), Child<Text>(c, "Name")));
    }

    /// <summary>
    /// The holder stays inactive while the component is added and wired, so activation comes only
    /// once set has filled the fields.
    /// </summary>
    private T Row<T>(Action<T> set) where T : Component, new()
    {
        var holder = new GameObject(typeof(T).Name, _panels.World);
        holder.SetActive(false);
        var row = holder.AddComponent<T>();
        set(row);
        holder.SetActive(true);
        return row;
    }

    private static TPart Child<TPart>(Component row, string name) where TPart : Component, new() => Prefab.Child(row.GameObject, name).AddComponent<TPart>();

    /// <summary>
    /// The order matters: the server must exist before the loop connects, and its first session
    /// must be there before SentCommands can record from it.
    /// </summary>
    private void StartBackend()
    {
        _backend = DevBackendLink.StartServer();
        DevBackendLink.Connect(_panels.Loop, _backend);
        _session = _backend.WaitForSessionAsync(0).GetAwaiter().GetResult();
        _sent = new SentCommands(_panels.Loop, _session);
    }

    private void Push(string command, params string?[] parameters) => DevBackendLink.Push(_backend!, command, parameters);

    /// <summary>
    /// Runs the panels' loop while waiting, because pushed answers reach the rows through that
    /// loop.
    /// </summary>
    private void WaitFor(Func<bool> condition) => DevBackendLink.PumpUntil(_panels.Loop, condition, "the rows");

    private string[] Sent(int count) => _sent!.Sent(count);
}
