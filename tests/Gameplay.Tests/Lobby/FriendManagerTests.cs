/*
 * Runs the friend manager against a local backend server over a real socket. A test calls the
 * manager or pushes a server message, pumps the loop until the effect shows, and compares the
 * commands the backend received, in order. The constructor leaves the first friend page requested
 * but unanswered, and the tests build on that state. Reading the sent commands moves past them, so
 * each read covers what came since the last one.
 */
using Code;
using Code.ApiEntity;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Gameplay.Tests.CommonUtil.Settings;
using QEX.Gameplay.Tests.Framework.UI;
using QEX.Gameplay.Tests.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The friend list's paging, relations, search and invites against the real local backend over its socket.</summary>
public sealed class FriendManagerTests : IDisposable
{
    private readonly PanelWorld _panels = new();
    private readonly DevBackendServer _backend = DevBackendLink.StartServer();
    private readonly BackendSession _session;
    private readonly UserInfoManager _account;
    private readonly FriendManager _friends;
    private readonly SentCommands _sent;

    /// <summary>
    /// Loads the main menu, connects, and creates the account and friend managers before the
    /// player's id is set to 1, the id the relation test treats as its own.
    /// </summary>
    public FriendManagerTests()
    {
        // The scenes load nothing; the manager's behaviour depends on which of them is current.
        _panels.World.Scenes.Register(FriendManager.MainMenuScene, _ => { });
        _panels.World.Scenes.Register(FriendManager.HostGamingScene, _ => { });
        _panels.World.Scenes.LoadScene(FriendManager.MainMenuScene);
        DevBackendLink.Connect(_panels.Loop, _backend);
        _session = _backend.WaitForSessionAsync(0).GetAwaiter().GetResult();
        _sent = new SentCommands(_panels.Loop, _session);
        _account = new GameObject("UserInfoManager", _panels.World).AddComponent<UserInfoManager>();
        _friends = new GameObject("FriendManager", _panels.World).AddComponent<FriendManager>();
        _panels.Step();
        _account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 1 });
        // Reading the start-up commands here keeps them out of the tests' own checks, while page 0
        // stays unanswered.
        Assert.Equal(["GetFriendList 0,20", "GetPendingFriendRequests "], Sent(2));
    }

    [Fact]
    public void Pages_load_one_at_a_time_and_a_change_rereads_them_in_place_with_one_refresh_queued_at_most()
    {
        var updates = new List<int>();
        _friends.onFriendListUpdate += list => updates.Add(list.Count);
        PushPage(0, hasMore: true, "a", "b");
        WaitFor(() => _friends.FriendList.Count == 2);
        _friends.LoadMoreFriends();
        // Page 1 is already awaited, so this second call must send nothing.
        _friends.LoadMoreFriends();
        Assert.Equal(["GetFriendList 1,20"], SentOnly());
        PushPage(1, hasMore: true, "c");
        WaitFor(() => _friends.FriendList.Count == 3);
        // Leaves page 2 unanswered so that the refresh below starts while a reply is still due.
        _friends.LoadMoreFriends();
        Assert.Equal(["GetFriendList 2,20"], Sent(1));

        // A refresh begins while page 2 is awaited: its reply is stale and consumes its entry.
        Push("FriendListChanged");
        Assert.Equal(["GetFriendList 0,20"], Sent(1));
        PushPage(2, hasMore: false, "stale");
        // Forgets earlier updates, so the counts below belong to the refreshes alone.
        updates.Clear();
        // Two pages were loaded, so the refresh goes on to page 1 instead of finishing here.
        PushPage(0, hasMore: true, "a2");
        Assert.Equal(["GetFriendList 1,20"], Sent(1));
        // The old rows stay visible until the last page of the refresh has arrived.
        Assert.Equal(["a", "b", "c"], _friends.FriendList.Select(f => f.nickname));
        // Two changes during a running refresh must lead to a single further one.
        Push("FriendListChanged");
        Push("FriendListChanged");
        PushPage(1, hasMore: true, "b2");
        // One update for the whole refresh shows that its first page was not announced by itself.
        WaitFor(() => updates.Count == 1);
        Assert.Equal(["a2", "b2"], _friends.FriendList.Select(f => f.nickname));
        Assert.True(_friends.FriendListHasMore);
        // The queued refresh re-reads both loaded pages, and no third one follows it.
        Assert.Equal(["GetFriendList 0,20"], Sent(1));
        PushPage(0, hasMore: true, "x");
        PushPage(1, hasMore: false, "y");
        WaitFor(() => updates.Count == 2);
        Assert.False(_friends.FriendListHasMore);
        // The last page said there is no more, so this adds no command; the one read below is the
        // refresh's own request for page 1.
        _friends.LoadMoreFriends();
        Assert.Equal(["GetFriendList 1,20"], SentOnly());
    }

    [Fact]
    public void A_page_answered_out_of_turn_warns_and_lets_loading_go_on()
    {
        // The constructor's request was for page 0, so a reply for page 1 does not fit it.
        PushPage(1, hasMore: true, "x");
        WaitFor(() => _panels.Log.Has("[FriendManager] 好友分页响应页码不匹配：请求 0，收到 1"));
        Assert.Empty(_friends.FriendList);
        Assert.False(_friends.FriendListLoading);
        // Nothing was applied and loading was released, so the same page is asked for again.
        _friends.LoadMoreFriends();
        Assert.Equal(["GetFriendList 0,20"], SentOnly());
    }

    [Fact]
    public void Pages_and_relation_batches_left_unanswered_are_let_go_after_the_request_time_out()
    {
        _friends.GetFriendRelation(42, _ => { });
        _panels.Step();
        Assert.Equal(["GetFriendRelations [42]"], Sent(1));
        // Page 0 is still awaited from the constructor, which blocks another request.
        _friends.LoadMoreFriends();
        Assert.Empty(SentOnly());

        // Four steps of 0.25 make a second, and the one extra step carries the clock just past the
        // limit.
        for (var step = 0; step <= FriendManager.RequestTimeoutSeconds * 4; step++) _panels.Step(0.25f);
        // The relation is asked for again without a new call, whereas the page waits for
        // LoadMoreFriends.
        Assert.Equal(["GetFriendRelations [42]"], SentOnly());
        _friends.LoadMoreFriends();
        Assert.Equal(["GetFriendList 0,20"], SentOnly());
    }

    [Fact]
    public void Relations_leave_in_batches_of_200_once_per_id_and_the_own_id_answers_at_once()
    {
        var answers = new Dictionary<long, List<string>>();
        void Ask(long id) => _friends.GetFriendRelation(id, code => (answers.TryGetValue(id, out var l) ? l : answers[id] = new()).Add(code));
        // 1 is the player's own id, answered at once and without a command.
        Ask(1);
        Assert.Equal(["SELF"], answers[1]);
        // Asks for 450 ids, which leave as 100 to 299, 300 to 499 and 500 to 549.
        for (long id = 100; id < 550; id++) Ask(id);
        // A second question about 100 adds no id to the batches, but its callback must be answered
        // too.
        Ask(100);
        _panels.Step();
        var batches = Sent(3);
        Assert.Equal([200, 200, 50], batches.Select(b => b.Split(',').Length));

        // The first batch's reply names one id; the rest of it reads "NONE".
        Push("FriendRelations", JsonHelper.ToJson(new List<FriendRelationInfo> { new() { playerId = 100, relation = "FRIEND" } }));
        WaitFor(() => answers.ContainsKey(299));
        Assert.Equal(["FRIEND", "FRIEND"], answers[100]);
        Assert.Equal(["NONE"], answers[299]);
        Assert.False(answers.ContainsKey(300));

        // A reply for the third batch overtakes the second, whose ids are asked for again.
        Push("FriendRelations", JsonHelper.ToJson(new List<FriendRelationInfo> { new() { playerId = 549, relation = "INCOMING_PENDING" } }));
        // 549 belongs to the third batch, so its reply is matched by id and not by order of
        // sending.
        WaitFor(() => answers.ContainsKey(549));
        Assert.False(answers.ContainsKey(300));
        _panels.Step();
        // The 200 ids are those of the overtaken second batch, still unanswered at this point.
        Assert.Equal([200], SentOnly().Select(b => b.Split(',').Length));
    }

    [Fact]
    public void A_search_calls_back_once_with_its_result_or_with_none_a_frame_after_its_acknowledgement()
    {
        // Replies are held so that the test decides when each search is acknowledged, before or
        // after its result.
        _backend.HoldReplies("SearchPlayerByFriendCode");
        var results = new List<string?>();
        _friends.SearchPlayerByFriendCode("ABC234", r => results.Add(r?.nickname ?? "none"));
        Push("PlayerSearchResult", JsonHelper.ToJson(new PlayerSearchInfo { nickname = "Bob" }));
        WaitFor(() => results.Count == 1);
        Acknowledge("SearchPlayerByFriendCode", 0);
        SentOnly();
        // The "none" answer comes a frame after an acknowledgement, so these frames give a wrong
        // second callback time to appear.
        for (var i = 0; i < 3; i++) _panels.Step();
        Assert.Equal(["Bob"], results);

        // Unanswered, then overtaken by a second search: only the second calls back, with none.
        _friends.SearchPlayerByFriendCode("ZZZ999", r => results.Add("first " + (r?.nickname ?? "none")));
        _friends.SearchPlayerByFriendCode("ZZZ998", r => results.Add("second " + (r?.nickname ?? "none")));
        // Index 0 was the search for Bob, so 1 and 2 are the two searches just sent.
        Acknowledge("SearchPlayerByFriendCode", 1);
        Acknowledge("SearchPlayerByFriendCode", 2);
        WaitFor(() => results.Count == 2);
        SentOnly();
        _panels.Step();
        // The first search's callback was dropped when the second began, and no late "none"
        // follows in the extra frame.
        Assert.Equal(["Bob", "second none"], results);
    }

    [Fact]
    public void An_invite_prompts_and_its_accept_waits_for_the_lobby_when_a_hosted_game_runs()
    {
        var invite = new RoomInviteInfo { inviterNickname = "Alice", roomCode = "R1", gameMode = "Blasting", currentPlayerCount = 2, maxPlayerCount = 10 };
        Push("ReceiveRoomInvite", JsonHelper.ToJson(invite));
        WaitFor(() => PromptReader.Shown(_panels.Panels).Count == 1);
        var prompt = PromptReader.Shown(_panels.Panels)[0];
        Assert.Equal("Alice 邀请你加入房间\n模式：Blasting\n人数：2/10", PromptReader.Message(prompt));
        Assert.Equal(("接受", "拒绝"), (PromptReader.Label(prompt.confirmButton!), PromptReader.Label(prompt.cancelButton!)));
        prompt.confirmButton!.OnClick.Invoke();
        Assert.Equal(["AcceptRoomInvite R1"], Sent(1));
        // Earlier prompts may still be listed, so the next wait looks for a rise above this count.
        var shown = PromptReader.Shown(_panels.Panels).Count;

        // In a hosted game without a network starter nothing is shut down; the lobby's load sends the accept.
        _panels.World.Scenes.LoadScene(FriendManager.HostGamingScene);
        Push("ReceiveRoomInvite", JsonHelper.ToJson(invite));
        WaitFor(() => PromptReader.Shown(_panels.Panels).Count > shown);
        PromptReader.Shown(_panels.Panels)[^1].confirmButton!.OnClick.Invoke();
        // Accepting inside the hosted game sends nothing yet; the room code is kept until the main
        // menu loads.
        Assert.Empty(SentOnly());
        _panels.World.Scenes.LoadScene(FriendManager.MainMenuScene);
        Assert.Equal(["AcceptRoomInvite R1"], SentOnly());
    }

    /// <summary>
    /// The client's world goes first, then the server it is connected to; the asynchronous disposal
    /// is waited for because Dispose is synchronous.
    /// </summary>
    public void Dispose()
    {
        _panels.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Answers as the backend would for one page; the total of 99 is arbitrary and checked nowhere
    /// here.
    /// </summary>
    private void PushPage(int page, bool hasMore, params string[] nicknames) =>
        Push("UpdateFriendListPage", JsonHelper.ToJson(new FriendListPage
        {
            page = page,
            hasMore = hasMore,
            total = 99,
            items = nicknames.Select(n => new FriendInfo { nickname = n }).ToArray(),
        }));

    /// <summary>
    /// The message travels over the socket, so its effect shows only after the loop has been
    /// pumped, by WaitFor or by waiting for a sent command.
    /// </summary>
    private void Push(string command, params string?[] parameters) => DevBackendLink.Push(_backend, command, parameters);

    /// <summary>
    /// The index counts commands of this name from zero. Waiting for index + 1 of them ensures the
    /// entry exists before its id is answered.
    /// </summary>
    private void Acknowledge(string command, int index)
    {
        var sent = _session.WaitForCommandAsync(command, index + 1).GetAwaiter().GetResult();
        _session.ReplyAsync(sent[index].Id).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Keeps the loop running while it waits, because the manager handles replies on that loop.
    /// </summary>
    private void WaitFor(Func<bool> condition) => DevBackendLink.PumpUntil(_panels.Loop, condition, "the friend state");

    private string[] Sent(int count) => _sent.Sent(count);

    private string[] SentOnly() => _sent.SentOnly();
}
