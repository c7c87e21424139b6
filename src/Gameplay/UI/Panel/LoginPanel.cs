/*
 * Gates the store login on two independent signals, the backend connection being open and the
 * store SDK being initialised, and tells the player what is still missing. Awake sets up the row
 * templates and subscribes to both sources; their events then change a list of client notices and
 * recompute the button. OnShow opens the connection and requests announcements, whose answers fill
 * a second list. RefreshWarnings rebuilds the rows from one of the two lists, so a change to
 * either list has to be followed by a call to it. The LAN path goes from nickname form to
 * validation to the lobby.
 */
using Code.ApiEntity;
using Code.HttpApi;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// The login panel: the store login button (usable once the backend connection is open and the store SDK is
/// initialised), the LAN entry, and the notices: the backend's announcements, or while there are none the
/// client's own (connecting, connection failed, SDK failed). Showing it opens the backend connection and asks
/// for the announcements again.
/// </summary>
public sealed class LoginPanel : BasePanel
{
    /// <summary>Longest announcement title shown; what is longer is cut.</summary>
    public const int MaxTitleLength = 200;

    /// <summary>The notice rows; plain rows of the two colours unless the template sets its own.</summary>
    public Prefab? warningPrefab;
    public Prefab? errorPrefab;
    public Button? loginWithTapTapButton;
    public Button? lanModeButton;
    public Transform? warningParent;

    /// <summary>
    /// The rows now on screen, held so that the next rebuild can destroy them.
    /// </summary>
    private readonly List<GameObject> _warnings = new();
    private readonly List<Announcement> _announcements = new();
    private readonly List<Announcement> _clientAnnouncements = new();
    /// <summary>
    /// The fixed notices are kept as single instances so that a later event can remove from the
    /// list the very object an earlier one added.
    /// </summary>
    private readonly Announcement _tapTapInitFailedAnnouncement = new() { type = (int)AnnouncementType.Error, title = "TapTap SDK 初始化失败，请检查网络或更新客户端。" };
    private readonly Announcement _connectingAnnouncement = new() { type = (int)AnnouncementType.Warning, title = "正在连接到游戏服务器，请稍候..." };
    private readonly Announcement _connectFailedAnnouncement = new() { type = (int)AnnouncementType.Warning, title = "无法连接到游戏服务器，可能是网络问题或服务器正在维护。" };
    /// <summary>
    /// Announcement answers arrive by callback and may come after the panel is gone; this flag
    /// makes them do nothing.
    /// </summary>
    private bool _isDestroyed;
    private WebSocketConnection? _connection;
    private TapTapSdkRuntime? _runtime;

    public IReadOnlyList<GameObject> Warnings => _warnings;

    protected override void Awake()
    {
        // The templates must exist before the first notice is added below, because adding one
        // builds rows at once and a notice without a template gets no row.
        warningPrefab ??= NoticeRow("WarningRow", new Color(0.95f, 0.75f, 0.25f));
        errorPrefab ??= NoticeRow("ErrorRow", new Color(0.95f, 0.35f, 0.3f));
        loginWithTapTapButton?.OnClick.AddListener(() => UserInfoManager.InstanceIn(World)?.LoginWithTapTap());
        if (loginWithTapTapButton != null) loginWithTapTapButton.Interactable = false;
        AddClientAnnouncement(_connectingAnnouncement);
        _connection = WebSocketConnection.InstanceIn(World);
        if (_connection != null)
        {
            _connection.onOpened += OnWebsocketOpened;
            _connection.onClosed += OnWebsocketClosed;
        }
        _runtime = TapTapSdkRuntime.Of(World);
        _runtime.OnInitialized += OnTapTapInitialized;
        _runtime.OnInitFailed += OnTapTapInitFailed;
        // A failure from before the subscription raises no event here, so it is read from the
        // stored error message instead.
        if (_runtime.InitErrorMessage != null)
        {
            RefreshLoginButton();
            AddClientAnnouncement(_tapTapInitFailedAnnouncement);
        }
        RefreshLoginButton();
        // Likewise for a connection that was already open: its opened event has passed, so the
        // connecting notice is taken down here.
        if (_connection is { IsOpen: true })
        {
            DeleteClientAnnouncement(_connectingAnnouncement);
            RefreshLoginButton();
        }
        if (lanModeButton != null)
        {
            lanModeButton.OnClick.AddListener(OnLanModeClicked);
            lanModeButton.Interactable = true;
        }
    }

    /// <summary>
    /// The connection and the SDK runtime are looked up from the world, not owned by the panel, so
    /// the handlers are detached to keep them from calling into a destroyed panel.
    /// </summary>
    protected override void OnDestroy()
    {
        _isDestroyed = true;
        if (_connection != null)
        {
            _connection.onOpened -= OnWebsocketOpened;
            _connection.onClosed -= OnWebsocketClosed;
        }
        if (_runtime != null)
        {
            _runtime.OnInitialized -= OnTapTapInitialized;
            _runtime.OnInitFailed -= OnTapTapInitFailed;
        }
    }

    public override void OnShow(object?[] args)
    {
        var panels = PanelManager.InstanceIn(World);
        panels?.HideLayer(PanelManager.LoadingLayer);
        // LAN play needs no backend: the lobby replaces this panel, and the return comes before
        // the connection is opened or announcements are requested.
        if (LanManager.InstanceIn(World) is { IsLanMode: true })
        {
            panels?.HidePanel(this);
            GameObject.SetActive(false);
            _ = panels?.ShowPanelAsync("LANLobby");
            return;
        }
        if (UserInfoManager.InstanceIn(World) is { IsLogin: true })
        {
            panels?.HidePanel(this);
            GameObject.SetActive(false);
            panels?.ShowPanel("MainMenu");
        }
        // Without a configured backend there is nothing to wait for: the connection counts as failed.
        if (_connection is { IsConfigured: true }) _connection.Open();
        else OnWebsocketClosed();
        // Both requests below append to this list, so it is emptied first; otherwise each show
        // would repeat the announcements of the one before. Until an answer arrives the client's
        // own notices are visible.
        _announcements.Clear();
        RefreshWarnings();
        // Only this request carries a failure callback, so when both fail one show adds a single
        // notice instead of two.
        AnnouncementApi.GetAnnouncements(AnnouncementType.Warning, OnGetAnnouncements, (code, _) =>
        {
            if (!_isDestroyed && code == 0)
                AddClientAnnouncement(new Announcement { type = (int)AnnouncementType.Error, title = "无法连接到公告服务器，可能是网络问题或服务器正在维护。" });
        });
        AnnouncementApi.GetAnnouncements(AnnouncementType.Error, OnGetAnnouncements);
    }

    /// <summary>
    /// The notice is stored even while backend announcements cover it, and appears once a rebuild
    /// finds none of those.
    /// </summary>
    public void AddClientAnnouncement(Announcement announcement)
    {
        _clientAnnouncements.Add(announcement);
        RefreshWarnings();
    }

    /// <summary>
    /// Removing a notice that is not in the list changes nothing, so the event handlers call this
    /// without checking first.
    /// </summary>
    public void DeleteClientAnnouncement(Announcement announcement)
    {
        _clientAnnouncements.Remove(announcement);
        RefreshWarnings();
    }

    public void ClearClientAnnouncements()
    {
        _clientAnnouncements.Clear();
        RefreshWarnings();
    }

    /// <summary>The LAN entry: the player's nickname first. It waits for the update gate, since its panels come with the client package.</summary>
    public void OnLanModeClicked() =>
        HotUpdateGate.Of(World).EnsureReadyThen(() =>
            PanelManager.InstanceIn(World)?.ShowPanel("OneLineForm", "请输入玩家昵称", (Action<string>)OnLanNameInput));

    /// <summary>
    /// An empty name ends the entry silently. A name the validator rejects shows its refusal, if it
    /// gives one, and leaves this panel open. Otherwise the local player is created from the
    /// cleaned name and handed to the user info before LAN mode is entered, and only then does the
    /// lobby open.
    /// </summary>
    public void OnLanNameInput(string? playerName)
    {
        if (string.IsNullOrEmpty(playerName)) return;
        if (LanManager.InstanceIn(World) is not { } lan)
        {
            Code.CommonUtil.SDebug.LogError("[LoginPanel] LanManager 未初始化！");
            return;
        }
        if (!AccountFormValidator.TryCleanLanName(playerName, out var name, out var refusal))
        {
            if (refusal != null) PanelManager.InstanceIn(World)?.ShowPanel("Prompt", refusal);
            return;
        }
        var player = lan.CreateLocalPlayer(name);
        UserInfoManager.InstanceIn(World)?.SetLocalPlayerInfo(player);
        lan.EnterLanMode();
        var panels = PanelManager.InstanceIn(World);
        panels?.HidePanel(this);
        _ = panels?.ShowPanelAsync("LANLobby");
    }

    /// <summary>
    /// Computed afresh from both sources, so the events may come in any order: an open connection
    /// with an uninitialised SDK leaves the button disabled, and a missing connection counts as
    /// closed.
    /// </summary>
    public void RefreshLoginButton()
    {
        if (loginWithTapTapButton != null)
            loginWithTapTapButton.Interactable = _connection is { IsOpen: true } && _runtime is { IsInitialized: true };
    }

    private void OnWebsocketOpened()
    {
        DeleteClientAnnouncement(_connectingAnnouncement);
        RefreshLoginButton();
    }

    /// <summary>
    /// Also called by OnShow when no backend is configured, so it must not rely on a connection
    /// having existed.
    /// </summary>
    private void OnWebsocketClosed()
    {
        DeleteClientAnnouncement(_connectingAnnouncement);
        AddClientAnnouncement(_connectFailedAnnouncement);
        RefreshLoginButton();
    }

    private void OnTapTapInitialized()
    {
        DeleteClientAnnouncement(_tapTapInitFailedAnnouncement);
        RefreshLoginButton();
    }

    private void OnTapTapInitFailed(int code, string? message)
    {
        RefreshLoginButton();
        AddClientAnnouncement(_tapTapInitFailedAnnouncement);
    }

    /// <summary>
    /// Serves both requests: each answer is appended in order of arrival. A null list counts as
    /// empty and null entries are dropped, since RefreshWarnings reads the fields of each entry.
    /// </summary>
    private void OnGetAnnouncements(List<Announcement>? list)
    {
        if (_isDestroyed) return;
        foreach (var announcement in list ?? [])
            if (announcement != null) _announcements.Add(announcement);
        RefreshWarnings();
    }

    /// <summary>One row per notice; titles are literal text (markup shows as written) and cut when huge.</summary>
    private void RefreshWarnings()
    {
        if (_isDestroyed) return;
        foreach (var row in _warnings) Destroy(row);
        _warnings.Clear();
        // The lists are never mixed: one backend announcement and two client notices give one row.
        // Iterating over a copy keeps the loop valid if a list changes meanwhile.
        var shown = _announcements.Count > 0 ? _announcements.ToList() : _clientAnnouncements.ToList();
        foreach (var announcement in shown)
        {
            // Every type other than Error falls back to the warning look, unknown values included.
            var template = announcement.type == (int)AnnouncementType.Error ? errorPrefab : warningPrefab;
            if (template == null) continue;
            var row = template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, warningParent, World);
            // The row is activated only further down, so the search has to include inactive
            // objects.
            if (row.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            {
                text.RichText = false;
                var title = announcement.title ?? "";
                // A title of 200 characters is shown whole; one of 250 becomes its first 200 plus
                // the ellipsis, 201 in all.
                text.Value = title.Length > MaxTitleLength ? string.Concat(title.AsSpan(0, MaxTitleLength), "…") : title;
            }
            row.SetActive(true);
            _warnings.Add(row);
        }
    }

    /// <summary>
    /// Builds a row template in code, 1100 by 56 units. The label's anchors run from zero to one
    /// with no extra size, so it fills the row.
    /// </summary>
    private static Prefab NoticeRow(string name, Color color) => new(name, row =>
    {
        row.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(1100f, 56f);
        var text = new GameObject("Text", row.World).AddComponent<Text>();
        text.Transform.SetParent(row.Transform, worldPositionStays: false);
        text.GameObject.AddComponent<RectTransform>().Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        (text.FontSize, text.Color, text.Alignment, text.RaycastTarget) = (30, color, TextAnchor.MiddleCenter, false);
        text.GameObject.AddComponent<TextFontBinder>();
    });
}
