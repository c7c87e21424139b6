/*
 * Shows the friend list for deleting, inviting or picking a gift's receiver. OnShow reads the mode
 * and callback, subscribes to the friend manager, draws what the manager already holds and, if the
 * socket is certified, asks for fresh lists, which return as events to ShowFriends and
 * ShowRequests. Update loads further pages. Search checks the code's length, asks the manager and
 * turns the answer into a prompt. OnHide and OnDestroy end the subscription, and the next show
 * redraws from the manager.
 */
using System.Text.Json.Serialization;
using Code.ApiEntity;
using Code.Resource;
using Code.WebsocketApi;
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "Friend": the friend list as a virtualised scroll list that loads its next page as its end comes into view,
/// opened for one of three things (args: the <see cref="FriendPanelMode"/>, and in <c>Gift</c> mode the callback
/// that takes the chosen friend). <c>Delete</c>, the friends page itself, also holds the incoming requests and
/// the search by friend code; <c>Invite</c> invites a free friend to the current room; <c>Gift</c> picks a friend.
/// </summary>
public sealed class FriendPanel : BasePanel
{
    public const string NotFoundText = "未找到该玩家";
    public const string CodeLengthText = "好友码为6位";

    public Text? titleText;
    public FriendListView? friendList;
    public Text? emptyText;
    public GameObject? socialGroup;
    public Transform? requestList;
    [JsonConverter(typeof(PrefabReference))] public Prefab? requestItemTemplate;
    public InputField? searchField;
    public Button? searchButton;
    public Text? statusText;
    public Button? closeButton;

    private FriendManager? _friends;
    private FriendPanelMode _mode;
    private Action<FriendInfo>? _onGift;
    /// <summary>
    /// Tells Listen whether the handlers are on, so a second show, or a destroy after a hide,
    /// changes nothing.
    /// </summary>
    private bool _listening;

    public FriendPanelMode Mode => _mode;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(Close);
        searchButton?.OnClick.AddListener(Search);
        searchField?.OnValueChanged.AddListener(NormalizeCode);
        searchField?.OnSubmit.AddListener(_ => Search());
    }

    public override void OnShow(object?[] args)
    {
        // A missing or different first argument opens the friends page itself.
        _mode = args.Length > 0 && args[0] is FriendPanelMode mode ? mode : FriendPanelMode.Delete;
        _onGift = args.Length > 1 ? args[1] as Action<FriendInfo> : null;
        // Must be set before Listen, which does nothing without a manager.
        _friends = FriendManager.InstanceIn(World);
        Listen(true);
        if (titleText != null) titleText.Value = _mode switch { FriendPanelMode.Invite => "邀请好友", FriendPanelMode.Gift => "选择赠送的好友", _ => "好友" };
        socialGroup?.SetActive(_mode == FriendPanelMode.Delete);
        if (statusText != null) statusText.Value = "";
        searchField?.SetTextWithoutNotify("");
        ShowFriends(_friends?.FriendList ?? []);
        ShowRequests(_friends?.PendingRequests ?? []);
        // Without a certified connection the panel stays on the lists already held.
        if (_friends == null || WebSocketConnection.InstanceIn(World) is not { IsCertified: true }) return;
        _friends.RefreshFriendList();
        if (_mode == FriendPanelMode.Delete) _friends.RefreshPendingRequests();
    }

    public override void OnHide() => Listen(false);

    protected override void OnDestroy() => Listen(false);

    /// <summary>
    /// With 20 items, loading starts once the end of the shown range reaches 20; the loading flag
    /// stops repeats on the frames after.
    /// </summary>
    protected override void Update()
    {
        // The next page as the list's end comes into view; the manager sends one request at a time.
        if (friendList != null && _friends is { FriendListHasMore: true, FriendListLoading: false } && friendList.Shown.End >= friendList.ItemCount)
            _friends.LoadMoreFriends();
    }

    /// <summary>Whether a friend already sits in the current room.</summary>
    public bool IsInCurrentRoom(FriendInfo friend)
    {
        if (GameMatchManager.InstanceIn(World)?.CurrentRoom is not { } room) return false;
        // Observers count as being in the room too.
        return Contains(room.teamAlphaPlayers, friend.id) || Contains(room.teamBetaPlayers, friend.id) || Contains(room.observers, friend.id);
    }

    public void Search()
    {
        var code = searchField?.Text ?? "";
        // A code of the wrong length is answered here, without a request.
        if (code.Length != FriendCodeRules.Length)
        {
            Say(CodeLengthText);
            return;
        }
        if (_friends == null) return;
        Say("搜索中……");
        // The searched code travels with the callback, so editing the field meanwhile doesn't
        // change which code the friend request uses.
        _friends.SearchPlayerByFriendCode(code, result => OnSearchResult(code, result));
    }

    private void OnSearchResult(string code, PlayerSearchInfo? result)
    {
        // The answer may come after the panel was destroyed.
        if (!Alive(this)) return;
        if (result == null)
        {
            Say(NotFoundText);
            return;
        }
        Say("");
        var panels = PanelManager.InstanceIn(World);
        // Three outcomes: an existing friend gets a notice, a relation with a blocked tip shows
        // that tip, and anything else gets a confirm prompt whose first action sends the friend
        // request.
        if (result.relation == FriendRelation.Friend) panels?.ShowPanel("Prompt", FriendCodeSearchFormat.AlreadyFriendMessage(result));
        else if (FriendRelation.GetBlockedTip(result.relation) is { } tip) panels?.ShowPanel("Prompt", tip);
        else panels?.ShowPanel("Prompt", FriendCodeSearchFormat.ConfirmAddMessage(result), "确定", "取消",
            (Action)(() =>
            {
                FriendApi.AddFriendByFriendCode(code);
                Say("已发送好友申请");
            }), (Action)(() => { }));
    }

    /// <summary>
    /// Keeps the characters the rules accept, in their normal form, up to the code length; a '\0'
    /// from the rules drops the character. With a length of six, eight accepted characters leave
    /// the first six.
    /// </summary>
    private void NormalizeCode(string text)
    {
        var code = new System.Text.StringBuilder(FriendCodeRules.Length);
        foreach (var c in text)
        {
            var normal = FriendCodeRules.NormalizeInputChar(c);
            if (normal != '\0' && code.Length < FriendCodeRules.Length) code.Append(normal);
        }
        // Written only when something changed, and without notifying, so that the write doesn't
        // call this method again.
        if (code.ToString() != text) searchField?.SetTextWithoutNotify(code.ToString());
    }

    private void ShowFriends(List<FriendInfo> friends)
    {
        if (emptyText != null) emptyText.Value = friends.Count == 0 ? "暂无好友" : "";
        friendList?.SetItems(friends, _mode, Delete, Invite, Gift, IsInCurrentRoom);
    }

    private void ShowRequests(List<FriendRequestInfo> requests)
    {
        if (requestList == null || requestItemTemplate == null) return;
        // Goes backwards, so that removing a child can't shift the ones still to visit.
        for (var i = requestList.ChildCount - 1; i >= 0; i--) Destroy(requestList.GetChild(i).GameObject);
        foreach (var request in requests)
        {
            var row = requestItemTemplate.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, requestList, World).GetComponent<FriendRequestItem>();
            // Neither answer touches the rows here; they are rebuilt when the manager sends a new
            // request list.
            row?.SetData(request, r => FriendApi.AcceptFriendRequest(r.requestId), r => FriendApi.RejectFriendRequest(r.requestId));
        }
    }

    /// <summary>
    /// Only the first action removes the friend; the second, for cancel, does nothing.
    /// </summary>
    private void Delete(FriendInfo friend) => PanelManager.InstanceIn(World)?.ShowPanel("Prompt",
        "确定要删除好友 " + (MatchTextRules.Neutralize(friend.nickname) ?? "") + " 吗？", "确定", "取消",
        (Action)(() => FriendApi.RemoveFriend(friend.id)), (Action)(() => { }));

    private void Invite(FriendInfo friend)
    {
        FriendApi.InviteFriendToRoom(friend.id);
        Say("已邀请 " + (MatchTextRules.Neutralize(friend.nickname) ?? ""));
    }

    private void Gift(FriendInfo friend)
    {
        // Taken before Close, which clears the field; the callback then runs after the panel was
        // told to hide.
        var onGift = _onGift;
        Close();
        onGift?.Invoke(friend);
    }

    private void Listen(bool on)
    {
        if (_friends == null || on == _listening) return;
        _listening = on;
        if (on)
        {
            _friends.onFriendListUpdate += ShowFriends;
            _friends.onPendingRequestsUpdate += ShowRequests;
        }
        else
        {
            _friends.onFriendListUpdate -= ShowFriends;
            _friends.onPendingRequestsUpdate -= ShowRequests;
        }
    }

    private void Say(string text)
    {
        if (statusText != null) statusText.Value = text;
    }

    private void Close()
    {
        // Dropped so that a closed panel doesn't hold on to the caller's callback.
        _onGift = null;
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }

    private static bool Contains(List<PlayerMetaInfo>? players, long id)
    {
        // A missing team list counts as an empty one.
        if (players == null) return false;
        foreach (var player in players)
            if (player != null && player.id == id) return true;
        return false;
    }
}
