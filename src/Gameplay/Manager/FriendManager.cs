/*
 * Matches backend replies and pushes to the requests sent through FriendApi and turns them into
 * events and callbacks for the lobby. Page replies and search results are paired with the oldest
 * waiting entry, in sending order, while relation replies are paired by the player ids they name.
 * Start attaches the handlers, a certified login resets the list, and after that pushes and calls
 * from outside drive it. FriendListPagingCore decides which page may load and which reply counts,
 * and FriendRelationCache holds relation codes and waiting callbacks; this class sends, times and
 * reports. Update drives the time-outs and the relation queries, so neither happens without it.
 */
using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.WebSocket;
using Code.WebsocketApi;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.Audio;
using Replay;

namespace Manager;

/// <summary>
/// The lobby's friend state: the friend list loaded page by page and re-read in place when it changes, the
/// incoming friend requests, relations to other players fetched in batches, one search by friend code at a
/// time, and room invites, whose accept may first have to end a hosted game or a replay. Page requests,
/// relation batches and searches whose reply never comes are let go after the request time-out, so
/// nothing stays stuck waiting for them.
/// </summary>
public sealed class FriendManager : MonoSingleton<FriendManager>
{
    public const string MainMenuScene = "MainMenu";
    public const string HostGamingScene = "HostGaming";
    public const float RequestTimeoutSeconds = 30f;
    public const float PendingInviteSeconds = 60f;
    public const string PageMismatchWarning = "[FriendManager] 好友分页响应页码不匹配：请求 {0}，收到 {1}";

    private readonly FriendListPagingCore _friendPaging = new(FriendListPagingCore.DefaultPageSize);
    private readonly FriendRelationCache _relationCache = new();
    private readonly SubscriptionCollector _subscriptions = new();
    /// <summary>
    /// Kept in sending order. Each page reply takes the front entry, and a refresh leaves older
    /// entries in place so that late replies take those and not the new one.
    /// </summary>
    private readonly Queue<(PendingPageRequest Request, float SentAt)> _pendingPageRequests = new();
    private readonly List<(List<long> Ids, float SentAt)> _relationRequestBatches = new();
    private readonly List<(int Sequence, float SentAt)> _unacknowledgedSearches = new();
    /// <summary>
    /// Set when a change is pushed during a refresh; several such pushes lead to one further
    /// refresh.
    /// </summary>
    private bool _refreshQueued;
    private Action<PlayerSearchInfo?>? _pendingSearchCallback;
    private int _searchSequence;
    /// <summary>
    /// Room code of an accepted invite that waits for the main menu. A later accept overwrites it
    /// and restarts the 60 seconds.
    /// </summary>
    private string? _pendingAcceptRoomCode;
    private float _pendingAcceptSince;
    private bool _waitingForMainMenu;
    private UserInfoManager? _userInfo;

    /// <summary>Played once when an invite arrives; may be unset.</summary>
    public AudioClip? receiveInviteSfx;

    public event Action<List<FriendInfo>>? onFriendListUpdate;
    public event Action<List<FriendRequestInfo>>? onPendingRequestsUpdate;
    public event Action<RoomInviteInfo>? onReceiveRoomInvite;

    /// <summary>
    /// The paging core's live list, not a copy: later pages and refreshes change it in place under
    /// whoever holds it.
    /// </summary>
    public List<FriendInfo> FriendList => _friendPaging.Items;
    public int FriendPageSize => _friendPaging.PageSize;
    public bool FriendListHasMore => _friendPaging.HasMore;
    public bool FriendListLoading => _friendPaging.IsLoading;
    public List<FriendRequestInfo> PendingRequests { get; private set; } = new();

    protected override void Start()
    {
        // Looked up only here, so the user info manager must exist by now; ClientRoad.BuildBoot
        // makes it before this one. The reference is kept so that OnSingletonDestroy detaches from
        // the same object.
        _userInfo = UserInfoManager.InstanceIn(World);
        if (_userInfo != null) _userInfo.onUserInfoUpdate += OnUserLogin;
        if (WebSocketConnection.InstanceIn(World) is not { IsConfigured: true } connection) return;
        _subscriptions.Track(connection.Subscribe<FriendListPage?>("UpdateFriendListPage", OnUpdateFriendListPage));
        _subscriptions.Track(connection.Subscribe("FriendListChanged", OnFriendListChanged));
        _subscriptions.Track(connection.Subscribe<List<FriendRequestInfo?>?>("UpdatePendingRequests", OnUpdatePendingRequests));
        _subscriptions.Track(connection.Subscribe<RoomInviteInfo?>("ReceiveRoomInvite", OnReceiveRoomInvite));
        _subscriptions.Track(connection.Subscribe<List<FriendRelationInfo?>?>("FriendRelations", OnFriendRelations));
        _subscriptions.Track(connection.Subscribe<PlayerSearchInfo?>("PlayerSearchResult", OnPlayerSearchResult));
    }

    protected override void Update()
    {
        // Time-outs come before the flush, so relation ids requeued by a time-out go out again in
        // the same Update.
        DropUnansweredRequests();
        FlushRelationQueries();
        if (_pendingAcceptRoomCode != null && World.Time.UnscaledTime - _pendingAcceptSince > PendingInviteSeconds) ForgetPendingInvite();
    }

    protected override void OnSingletonDestroy()
    {
        if (_userInfo != null) _userInfo.onUserInfoUpdate -= OnUserLogin;
        StopWaitingForMainMenu();
        _subscriptions.Dispose();
    }

    /// <summary>
    /// Starts over even while a refresh runs: the new generation makes the running one's replies
    /// stale. A queued refresh is dropped because this one covers it.
    /// </summary>
    public void RefreshFriendList()
    {
        _relationCache.Clear();
        _refreshQueued = false;
        RequestFriendPage(_friendPaging.BeginRefresh());
    }

    public void LoadMoreFriends()
    {
        var page = _friendPaging.RequestNextPage();
        if (page >= 0) RequestFriendPage(page);
    }

    public void RefreshPendingRequests() => FriendApi.GetPendingFriendRequests();

    /// <summary>One search at a time: a newer search drops the older one's callback uncalled; no player found answers null.</summary>
    public void SearchPlayerByFriendCode(string? friendCode, Action<PlayerSearchInfo?>? onResult)
    {
        // The number ties the acknowledgement and the result to this search. If the result came
        // before the acknowledgement, it has already taken the callback and the coroutine finds
        // nothing to answer.
        var sequence = ++_searchSequence;
        _pendingSearchCallback = onResult;
        _unacknowledgedSearches.Add((sequence, Now));
        FriendApi.SearchPlayerByFriendCode(friendCode, () =>
        {
            _unacknowledgedSearches.RemoveAll(s => s.Sequence == sequence);
            StartCoroutine(AnswerNotFoundNextFrame(sequence));
        });
    }

    /// <summary>The relation code of a player: "SELF" for the local player, a cached code at once, else after a batched query.</summary>
    public void GetFriendRelation(long playerId, Action<string>? callback)
    {
        if (callback == null) return;
        // An id of 0 counts as no local player, so it never yields "SELF". For the local player or
        // a cached code the callback runs before this method returns.
        if (_userInfo?.PlayerMetaInfo is { id: not 0 } self && self.id == playerId)
        {
            callback(FriendRelation.Self);
            return;
        }
        _relationCache.TryGetOrQueue(playerId, callback);
    }

    public void InvalidateFriendRelation(long playerId) => _relationCache.Invalidate(playerId);

    /// <summary>A login asks for the first page and the requests; a player set without a certified backend (LAN play, offline practice) asks nothing.</summary>
    public void OnUserLogin(PlayerMetaInfo? player)
    {
        if (player == null || WebSocketConnection.InstanceIn(World) is not { IsCertified: true }) return;
        ResetFriendList();
        FriendApi.GetPendingFriendRequests();
    }

    /// <summary>
    /// Unlike a refresh, this empties the shown list at once. Listeners are told after the request
    /// is sent, so they see an empty list with FriendListLoading true.
    /// </summary>
    private void ResetFriendList()
    {
        var page = _friendPaging.Reset();
        _pendingPageRequests.Clear();
        _refreshQueued = false;
        _relationCache.Clear();
        // Moving the number on makes results and acknowledgements of earlier searches fail their
        // sequence check; the dropped callback is not called.
        _searchSequence++;
        _pendingSearchCallback = null;
        RequestFriendPage(page);
        onFriendListUpdate?.Invoke(_friendPaging.Items);
    }

    /// <summary>
    /// The page must be the one the paging core has just marked as in flight, because ApplyPage
    /// refuses a reply for another page.
    /// </summary>
    private void RequestFriendPage(int page)
    {
        _pendingPageRequests.Enqueue((new PendingPageRequest(page, _friendPaging.Generation), Now));
        FriendApi.GetFriendList(page, _friendPaging.PageSize);
    }

    private void OnUpdateFriendListPage(FriendListPage? page)
    {
        if (page == null || !_pendingPageRequests.TryDequeue(out var entry)) return;
        var request = entry.Request;
        // The stale entry is used up all the same, which keeps later replies aligned. With page 2
        // of generation 5 and page 0 of generation 6 waiting, the first reply is dropped here and
        // the second is applied.
        if (request.Generation != _friendPaging.Generation) return;
        if (page.page != request.Page)
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, PageMismatchWarning, request.Page, page.page));
        // Read before ApplyPage, which ends the refresh on its last page.
        var wasRefreshing = _friendPaging.IsRefreshing;
        if (!_friendPaging.ApplyPage(page, request.Generation))
        {
            // The page this reply stood for will not come now; let the list load or refresh again.
            GiveUpInFlightPage();
            return;
        }
        // False for the middle pages of a refresh, which only fill the side buffer, so listeners
        // hear once, when the whole list is swapped.
        if (_friendPaging.LastApplyChangedItems)
        {
            _relationCache.Clear();
            onFriendListUpdate?.Invoke(_friendPaging.Items);
        }
        // Only a refresh leaves a next page in flight here. With 3 pages loaded it asks for 0, 1
        // and 2 in turn, and stops early when a reply has no more pages.
        if (_friendPaging.InFlightPage >= 0) RequestFriendPage(_friendPaging.InFlightPage);
        else if (wasRefreshing) StartQueuedRefresh();
    }

    private void OnFriendListChanged()
    {
        _relationCache.Clear();
        // Restarting on each push could keep a refresh from ever finishing, so the change is only
        // noted. An ordinary page load is not waited for: the new generation makes its reply
        // stale.
        if (_friendPaging.IsRefreshing)
        {
            _refreshQueued = true;
            return;
        }
        _refreshQueued = false;
        RequestFriendPage(_friendPaging.BeginRefresh());
    }

    private void StartQueuedRefresh()
    {
        if (!_refreshQueued) return;
        _refreshQueued = false;
        RequestFriendPage(_friendPaging.BeginRefresh());
    }

    private void GiveUpInFlightPage()
    {
        // Read before CancelInFlight clears it; otherwise a queued refresh would never start.
        var wasRefreshing = _friendPaging.IsRefreshing;
        _friendPaging.CancelInFlight();
        if (wasRefreshing) StartQueuedRefresh();
    }

    private void OnUpdatePendingRequests(List<FriendRequestInfo?>? requests)
    {
        // A null list becomes an empty one and null rows are dropped, so listeners get neither.
        PendingRequests = requests?.OfType<FriendRequestInfo>().ToList() ?? new();
        _relationCache.Clear();
        onPendingRequestsUpdate?.Invoke(PendingRequests);
    }

    private void FlushRelationQueries()
    {
        if (_relationCache.PendingCount == 0) return;
        // Sends everything queued, in batches. If the maximum were 50, 120 ids would go as 50, 50
        // and 20, and the empty fourth batch ends the loop.
        for (var batch = _relationCache.TakePendingBatch(FriendApi.MaxRelationQueryCount); batch.Count > 0; batch = _relationCache.TakePendingBatch(FriendApi.MaxRelationQueryCount))
        {
            _relationRequestBatches.Add((batch, Now));
            FriendApi.GetFriendRelations(batch);
        }
    }

    private void OnFriendRelations(List<FriendRelationInfo?>? results)
    {
        // With batches {1, 2} and {3, 4} waiting, a reply naming only 3 answers the second: 3 gets
        // its code, 4 gets "NONE" unless a code is cached, and 1 and 2 are queued again if
        // callbacks still wait.
        var answered = AnsweredBatchIndex(results);
        if (answered < 0)
        {
            _relationCache.Apply(results, null);
            return;
        }
        var batch = _relationRequestBatches[answered].Ids;
        // ToList must run before RemoveRange; a lazy query would read the list after these batches
        // had gone.
        var skipped = _relationRequestBatches.Take(answered).SelectMany(b => b.Ids).ToList();
        _relationRequestBatches.RemoveRange(0, answered + 1);
        _relationCache.Apply(results, batch);
        // Older batches were overtaken: their replies are not coming, so their ids are asked for again.
        _relationCache.Requeue(skipped);
    }

    /// <summary>The oldest waiting batch holding every id of the reply that any waiting batch holds; the oldest for a reply naming none.</summary>
    private int AnsweredBatchIndex(List<FriendRelationInfo?>? results)
    {
        if (_relationRequestBatches.Count == 0) return -1;
        var asked = new HashSet<long>();
        if (results != null)
            foreach (var result in results)
                if (result != null && _relationRequestBatches.Exists(b => b.Ids.Contains(result.playerId))) asked.Add(result.playerId);
        // A null or empty reply lands here too, so the oldest batch's ids without a cached code
        // are answered "NONE".
        if (asked.Count == 0) return 0;
        var holdingAll = _relationRequestBatches.FindIndex(b => asked.IsSubsetOf(b.Ids));
        // When no single batch holds all the named ids, the oldest one sharing any of them is
        // taken; one exists because the set is not empty.
        return holdingAll >= 0 ? holdingAll : _relationRequestBatches.FindIndex(b => b.Ids.Exists(asked.Contains));
    }

    private void DropUnansweredRequests()
    {
        var now = Now;
        // Oldest entries stand in front, so each loop stops at the first one still in time. Only
        // the page now in flight is given up; an outdated entry is just removed. A search entry
        // left behind would claim a later search's result.
        while (_pendingPageRequests.TryPeek(out var page) && now - page.SentAt > RequestTimeoutSeconds)
        {
            _pendingPageRequests.Dequeue();
            if (page.Request.Generation == _friendPaging.Generation && page.Request.Page == _friendPaging.InFlightPage) GiveUpInFlightPage();
        }
        while (_relationRequestBatches.Count > 0 && now - _relationRequestBatches[0].SentAt > RequestTimeoutSeconds)
        {
            var ids = _relationRequestBatches[0].Ids;
            _relationRequestBatches.RemoveAt(0);
            _relationCache.Requeue(ids);
        }
        while (_unacknowledgedSearches.Count > 0 && now - _unacknowledgedSearches[0].SentAt > RequestTimeoutSeconds) _unacknowledgedSearches.RemoveAt(0);
    }

    private IEnumerator<object?> AnswerNotFoundNextFrame(int sequence)
    {
        yield return null;
        if (sequence != _searchSequence || _pendingSearchCallback is not { } callback) yield break;
        // Cleared before the call, so a callback that starts a new search does not have its new
        // callback wiped.
        _pendingSearchCallback = null;
        callback(null);
    }

    private void OnPlayerSearchResult(PlayerSearchInfo? result)
    {
        // The result belongs to the oldest search still unacknowledged; only the current search is answered.
        if (_unacknowledgedSearches.Count == 0) return;
        var sequence = _unacknowledgedSearches[0].Sequence;
        _unacknowledgedSearches.RemoveAt(0);
        // With searches 4 and 5 waiting, the first result belongs to 4 and is dropped; the next
        // one answers 5.
        if (sequence != _searchSequence || _pendingSearchCallback is not { } callback) return;
        _pendingSearchCallback = null;
        callback(result);
    }

    private void OnReceiveRoomInvite(RoomInviteInfo? invite)
    {
        if (invite == null) return;
        var panels = PanelManager.InstanceIn(World);
        if (receiveInviteSfx != null) panels?.uiAudioSource?.PlayOneShot(receiveInviteSfx);
        onReceiveRoomInvite?.Invoke(invite);
        var message = invite.inviterNickname + " 邀请你加入房间\n模式：" + invite.gameMode + "\n"
            + string.Format(CultureInfo.InvariantCulture, "人数：{0}/{1}", invite.currentPlayerCount, invite.maxPlayerCount);
        // Declining sends nothing to the backend. Without a panel manager only the event above
        // reports the invite.
        panels?.ShowPanel("Prompt", message, "接受", "拒绝", (Action)(() => AcceptInvite(invite.roomCode)), (Action)(() => { }));
    }

    private void AcceptInvite(string? roomCode)
    {
        var replaying = ReplayPlaybackRuntime.IsActive;
        if (World.Scenes.ActiveScene.Name != HostGamingScene && !replaying)
        {
            FriendApi.AcceptRoomInvite(roomCode);
            return;
        }
        _pendingAcceptRoomCode = roomCode;
        _pendingAcceptSince = World.Time.UnscaledTime;
        // A second accept while still waiting must not attach the handler twice.
        if (!_waitingForMainMenu)
        {
            World.Scenes.SceneLoaded += OnSceneLoadedAfterExitToMainMenu;
            _waitingForMainMenu = true;
        }
        if (replaying) StartCoroutine(StopReplayThenAcceptInvite());
        else NetworkStarter.InstanceIn(World)?.Shutdown();
    }

    private IEnumerator<object?> StopReplayThenAcceptInvite()
    {
        yield return null;
        ReplayPlaybackRuntime.Stop();
        // If the main menu is already the active scene, no load may follow the stop, so the
        // handler is called directly. In another scene it returns and goes on waiting.
        if (_pendingAcceptRoomCode != null) OnSceneLoadedAfterExitToMainMenu(World.Scenes.ActiveScene);
    }

    private void OnSceneLoadedAfterExitToMainMenu(Scene scene)
    {
        if (scene.Name != MainMenuScene) return;
        StopWaitingForMainMenu();
        if (_pendingAcceptRoomCode is not { } roomCode) return;
        // Cleared before sending, so one accept sends one request.
        _pendingAcceptRoomCode = null;
        FriendApi.AcceptRoomInvite(roomCode);
    }

    /// <summary>
    /// Without this, a return to the main menu much later would still join the old room.
    /// </summary>
    private void ForgetPendingInvite()
    {
        _pendingAcceptRoomCode = null;
        StopWaitingForMainMenu();
    }

    private void StopWaitingForMainMenu()
    {
        if (!_waitingForMainMenu) return;
        World.Scenes.SceneLoaded -= OnSceneLoadedAfterExitToMainMenu;
        _waitingForMainMenu = false;
    }

    /// <summary>
    /// Clock for every SentAt stamp and its time-out. The pending invite uses UnscaledTime for both
    /// stamp and check; the two must not be mixed.
    /// </summary>
    private float Now => World.Time.Time;
}
