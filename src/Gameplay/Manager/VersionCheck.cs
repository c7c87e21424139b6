/*
 * Runs the version handshake from certification to either an open gate or an app exit. Start hooks
 * CheckVersion to the connection's onCertified; it sends the request, and the answer arrives
 * separately as a push in OnVersionCheckPush. A refusal leads through ShowUpdateDialog and its
 * button to RequestUpdateGame, which starts the store update at once or waits for the store SDK to
 * initialise. Start must have run before a check or an update request, because it fills the
 * connection and runtime fields both rely on.
 */
using System.Globalization;
using System.Text.Json;
using Code.CommonUtil;
using Code.WebSocket;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.Rendering;
using StoreSdk;

namespace Manager;

/// <summary>
/// Compares the app's store version code with what the backend allows once the backend connection is
/// certified: a passing code opens the update gate, any other sends the player to the store's update and
/// quits 5 s later. Desktop players skip the check. Draws the version label in the bottom right corner.
/// </summary>
public sealed class VersionCheck : Component
{
    public const string VersionCheckCommand = "VersionCheck";
    public const float QuitDelaySeconds = 5f;

    /// <summary>
    /// Static, so every instance shares one reading; null means not read yet, while 0 is a stored
    /// result.
    /// </summary>
    private static int? _cachedVersionCode;
    private readonly SubscriptionCollector _subscriptions = new();
    private BasePanel? _loading;
    /// <summary>
    /// True exactly while the two update handlers are attached to the runtime, which keeps them
    /// from being added twice.
    /// </summary>
    private bool _waitingForTapTapInit;
    /// <summary>
    /// CheckVersion runs again on each certification; this keeps the push handler subscribed once,
    /// so one reply is not handled several times.
    /// </summary>
    private bool _subscribed;
    private WebSocketConnection? _connection;
    private TapTapSdkRuntime? _runtime;

    /// <summary>Forgets the read version code, so a test can read it anew.</summary>
    public static void ResetCachedVersionCode() => _cachedVersionCode = null;

    /// <summary>Only an Android player reads a version code; every desktop (Linux too) would otherwise be refused with 0.</summary>
    public static bool SkipsCheck => Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer);

    protected override void Start()
    {
        _runtime = TapTapSdkRuntime.Of(World);
        _connection = WebSocketConnection.InstanceIn(World);
        if (_connection != null) _connection.onCertified += CheckVersion;
    }

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        if (_connection != null) _connection.onCertified -= CheckVersion;
        RemoveInitHandlers();
    }

    public void CheckVersion()
    {
        if (SkipsCheck)
        {
            SDebug.LogInfo("[VersionCheck] PC 端跳过版本检查");
            // The gate is active on a desktop given a content server; the skip opens it as a passing check does.
            HotUpdateGate.Of(World).EnsureReadyThen(null);
            return;
        }
        if (_connection is not { IsConfigured: true } connection) return;
        if (!_subscribed)
        {
            _subscribed = true;
            _subscriptions.Track(connection.Subscribe<string?, string?>(VersionCheckCommand, OnVersionCheckPush));
        }
        // _loading holds one panel, so an earlier one is hidden before its reference is
        // overwritten.
        HideLoading();
        _loading = PanelManager.InstanceIn(World)?.ShowPanel("Loading", "正在检查版本更新...");
        connection.Send(VersionCheckCommand);
    }

    /// <summary>
    /// Decides by the allowed list if it parses, otherwise by equality with the latest code. With
    /// latest "120", the list "[118,120]" passes 118, "[]" passes only 120, and an absent or
    /// malformed list also leaves only 120.
    /// </summary>
    public void OnVersionCheckPush(string? latestRaw, string? allowedRaw)
    {
        HideLoading();
        var code = GetVersionCode();
        if (!int.TryParse(latestRaw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var latest))
        {
            SDebug.LogError("[VersionCheck] 最新版本号解析失败: " + (latestRaw ?? "null") + "，按版本不匹配处理");
            // Zero selects the message without a version number, as there is none to show.
            ShowUpdateDialog(0);
            return;
        }
        if (!string.IsNullOrEmpty(allowedRaw))
        {
            List<int>? allowed = null;
            try
            {
                allowed = JsonSerializer.Deserialize<List<int>>(allowedRaw) ?? [];
            }
            catch (JsonException e)
            {
                SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[VersionCheck] 放行列表解析失败: {0}, {1}", allowedRaw, e.Message));
            }
            // Still null only after a parse failure, which falls through to the equality test
            // below; JSON "null" has already become an empty list.
            if (allowed != null)
            {
                if (allowed.Count == 0) allowed.Add(latest);
                var pass = allowed.Contains(code);
                SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[VersionCheck] 本机={0}, latest={1}, ", code, latest)
                               + "allowed=[" + string.Join(",", allowed.Select(a => a.ToString(CultureInfo.InvariantCulture))) + "], 结果=" + (pass ? "放行" : "拦截"));
                if (pass) HotUpdateGate.Of(World).EnsureReadyThen(null);
                else ShowUpdateDialog(latest);
                return;
            }
        }
        if (code == latest) HotUpdateGate.Of(World).EnsureReadyThen(null);
        else ShowUpdateDialog(latest);
    }

    public static int GetVersionCode()
    {
        if (_cachedVersionCode is { } cached) return cached;
        int code;
        try
        {
            code = AndroidVersionCode.Read();
        }
        catch (Exception e)
        {
            SDebug.LogError("获取版本代码失败: " + e.Message);
            // The failure is cached like a real code, so later calls return 0 without reading
            // again until the cache is reset.
            code = 0;
        }
        _cachedVersionCode = code;
        return code;
    }

    public void ShowUpdateDialog(int latest)
    {
        var message = latest > 0
            ? string.Format(CultureInfo.InvariantCulture, "客户端版本过低，请至TapTap更新到最新版本（{0}）！", latest)
            : "与服务器版本不匹配，请至TapTap更新！";
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt", message, (Action)RequestUpdateGame);
    }

    public void RequestUpdateGame()
    {
        if (_runtime!.IsInitialized)
        {
            DoUpdateGame();
            return;
        }
        // Pressing the button again while initialisation is pending adds no second pair of
        // handlers.
        if (_waitingForTapTapInit) return;
        _waitingForTapTapInit = true;
        _runtime.OnInitialized += OnTapTapInitForUpdate;
        _runtime.OnInitFailed += OnTapTapInitFailedForUpdate;
    }

    private void OnTapTapInitForUpdate()
    {
        // Detached first, so a later initialisation event cannot start the update again.
        RemoveInitHandlers();
        DoUpdateGame();
    }

    private void OnTapTapInitFailedForUpdate(int code, string? message)
    {
        RemoveInitHandlers();
        SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[VersionCheck] TapTap 初始化失败，无法拉起更新: code={0}, message={1}", code, message));
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt", "TapTap SDK 初始化失败，请前往 TapTap 商店更新。");
    }

    private void DoUpdateGame()
    {
        TapTapSdk.Of(World).UpdateGame(() => Application.Quit());
        // The timer quits even if the store never invokes the callback above.
        Invoke(DelayedQuit, QuitDelaySeconds);
    }

    private void DelayedQuit() => Application.Quit();

    /// <summary>
    /// Does nothing unless handlers are attached, so both outcomes and OnDestroy can call it
    /// freely.
    /// </summary>
    private void RemoveInitHandlers()
    {
        if (!_waitingForTapTapInit || _runtime == null) return;
        _waitingForTapTapInit = false;
        _runtime.OnInitialized -= OnTapTapInitForUpdate;
        _runtime.OnInitFailed -= OnTapTapInitFailedForUpdate;
    }

    private void HideLoading()
    {
        // The panel may have been destroyed or hidden elsewhere in the meantime, so both are
        // checked before hiding it.
        if (_loading != null && Alive(_loading) && _loading.GameObject.ActiveSelf) PanelManager.InstanceIn(World)?.HidePanel(_loading);
        _loading = null;
    }

    /// <summary>The version name, then "-" and the last 8 characters of the player's user name when there is one.</summary>
    public static string LabelText(string version, string? username) =>
        string.IsNullOrEmpty(username) ? version : version + "-" + (username.Length <= 8 ? username : username[^8..]);

    /// <summary>
    /// The offsets leave a margin of 10: on a 1920 by 1080 screen the box spans 1660 to 1910 across
    /// and 1040 to 1070 down.
    /// </summary>
    protected override void OnLabelPass() =>
        ImmediateGui.Label(new Rect(Screen.Width - 260f, Screen.Height - 40f, 250f, 30f),
            LabelText(Application.Version, UserInfoManager.InstanceIn(World)?.PlayerMetaInfo?.username), 18f, Color.White);
}
