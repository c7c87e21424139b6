using System.Globalization;
using System.Text;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using Code.Framework.Singleton;
using Code.WebSocket;
using Code.WebsocketApi;
using Framework.UI;
using QEX.Engine;
using StoreSdk;

namespace Manager;

/// <summary>
/// The account session of this client: the logged-in player (or the LAN player), the player configuration
/// and mail the backend keeps, the equipped title, and the road to them: the store login behind the update
/// gate, the backend's login, binding or registration, the store's compliance check and the logout. A login,
/// bind or register whose reply never comes gives up at the request time-out; one login runs at a time.
/// Credentials (the store token, the bind password, the identity number) go only into request parameters.
/// </summary>
public sealed class UserInfoManager : MonoSingleton<UserInfoManager>
{
    public const string PlayerConfigPush = "PlayerConfig";
    public const bool InitAdsOnLogin = true;
    public const string TimeoutMessage = "请求超时，请重试";

    private readonly Dictionary<string, string> _userConfig = new(StringComparer.Ordinal);
    private readonly List<EmailMessage> _emails = new();
    private readonly SubscriptionCollector _subscriptions = new();
    private PlayerMetaInfo? _playerMetaInfo;
    private TapTapAccount? _tapAccount;
    private bool _complianceStarted;
    private bool _complianceCallbackRegistered;
    private bool _loggingOut;
    private bool _loginInProgress;
    private int _requestSerial;
    private BasePanel? _requestLoading;
    private TapTapSdkRuntime? _runtime;

    /// <summary>This device's identifier as the backend's login gets it; a random id kept in the data folder unless set.</summary>
    public string? deviceIdentifier;

    /// <summary>Raised after the current player changed; null when the session ended.</summary>
    public event Action<PlayerMetaInfo?>? onUserInfoUpdate;

    public event Action<List<EmailMessage>>? onEmailsUpdate;

    /// <summary>Raised after the player configuration was replaced.</summary>
    public event Action? onUserConfigUpdate;

    public event Action<EquippedTitleInfo?>? onEquippedTitleUpdate;

    /// <summary>The current player, or null.</summary>
    public PlayerMetaInfo? PlayerMetaInfo => _playerMetaInfo;

    public bool IsLogin => _playerMetaInfo != null;

    public List<EmailMessage> Emails => _emails;

    /// <summary>A store login or a backend login is running.</summary>
    public bool IsLoginInProgress => _loginInProgress;

    /// <summary>Makes the record the current player, as a login does.</summary>
    public void SetPlayerMetaInfo(PlayerMetaInfo? player)
    {
        _playerMetaInfo = player;
        onUserInfoUpdate?.Invoke(player);
    }

    /// <summary>The value under the key in the configuration last received, or <paramref name="defaultValue"/>.</summary>
    public string? GetUserConfig(string key, string? defaultValue) => _userConfig.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The login button: waits for the update gate, needs the store SDK, then logs in at the store and at the backend.</summary>
    public void LoginWithTapTap()
    {
        var gate = HotUpdateGate.Of(World);
        if (!gate.IsReady)
        {
            gate.EnsureReadyThen(LoginWithTapTap);
            return;
        }
        if (!Runtime.IsInitialized)
        {
            Panels?.ShowPanel("Prompt", "TapTap SDK 正在初始化，请稍候。");
            return;
        }
        if (_loginInProgress) return;
        _loginInProgress = true;
        DoTapTapLogin(LoginToBackend);
    }

    public void BindWithTapTap(string? username, string? password) =>
        SendWithLoading("请求用户数据... ...", done => PlayerMetaInfoApi.BindWithTapTap(username, password, done));

    public void RegisterWithTapTap(string? idCardNumber, string? realName)
    {
        var form = new AuthInfo { idCardNumber = idCardNumber, realName = realName };
        SendWithLoading("检查实名认证... ...", done => PlayerMetaInfoApi.RegisterWithTapTap(form, done));
    }

    /// <summary>Ends the session; the backend is told unless it asked for the logout itself.</summary>
    public void Logout(bool sendLogoutMessage)
    {
        if (_loggingOut) return;
        _loggingOut = true;
        try
        {
            var sdk = TapTapSdk.Of(World);
            if (_complianceStarted)
            {
                _complianceStarted = false;
                sdk.ExitCompliance();
            }
            if (Runtime.IsInitialized) sdk.Logout();
            _tapAccount = null;
            _playerMetaInfo = null;
            onUserInfoUpdate?.Invoke(null);
            Panels?.ShowPanel("Login");
            SDebug.LogInfo("logout");
            if (sendLogoutMessage) PlayerMetaInfoApi.Logout();
        }
        finally
        {
            _loggingOut = false;
        }
    }

    /// <summary>LAN mode: a locally made record becomes the current player.</summary>
    public void SetLocalPlayerInfo(PlayerMetaInfo playerInfo)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        _playerMetaInfo = playerInfo;
        SDebug.LogInfo("[UserInfoManager] LAN 模式：本地玩家身份已设置: " + playerInfo.nickname);
        onUserInfoUpdate?.Invoke(playerInfo);
    }

    public void ClearLocalPlayerInfo()
    {
        _playerMetaInfo = null;
        onUserInfoUpdate?.Invoke(null);
    }

    /// <summary>The handler of "UpdateEquippedTitle": kept in the current player, when there is one.</summary>
    public void ApplyEquippedTitle(EquippedTitleInfo? title)
    {
        if (_playerMetaInfo != null) _playerMetaInfo.equippedTitle = title;
        onEquippedTitleUpdate?.Invoke(title);
    }

    /// <summary>The handler of the push: the configuration becomes the map's entries (none for an absent map).</summary>
    public void UserConfig(Dictionary<string, string?>? config)
    {
        _userConfig.Clear();
        foreach (var (key, value) in config ?? new())
            if (value != null) _userConfig[key] = value;
        if (_userConfig.Count == 0) SDebug.LogInfo("PlayerConfig is empty");
        else
        {
            var lines = new StringBuilder("PlayerConfig: \n");
            foreach (var (key, value) in _userConfig) lines.Append(key).Append('=').Append(value).Append('\n');
            SDebug.LogInfo(lines.ToString());
        }
        onUserConfigUpdate?.Invoke();
    }

    public void UpdateEmails(List<EmailMessage?>? emails)
    {
        _emails.Clear();
        foreach (var email in emails ?? [])
            if (email != null) _emails.Add(email);
        onEmailsUpdate?.Invoke(_emails);
    }

    /// <summary>The store's compliance result for the logged-in player.</summary>
    public void OnComplianceCallback(int code, string? extra)
    {
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "ComplianceCallback: code={0}, extra={1}", code, extra));
        switch (TapTapComplianceCallbackCore.Resolve(code, _loggingOut, IsLogin))
        {
            case TapTapComplianceAction.EnterGame:
                Panels?.HidePanel("Login");
                Panels?.ShowPanel("MainMenu");
                break;
            case TapTapComplianceAction.Logout:
                Logout(true);
                break;
            case TapTapComplianceAction.LogoutWithNetworkError:
                SDebug.LogError("ComplianceCallback: 数据请求失败，请检查应用信息或网络连接。");
                Logout(true);
                Panels?.ShowPanel("Prompt", "网络连接异常", (Action)(() => Application.Quit()));
                break;
            case TapTapComplianceAction.RestartCompliance:
                RestartCompliance();
                break;
            default:
                if (code is not (1000 or 1001 or 9002)) SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "ComplianceCallback: 未处理的代码 {0}", code));
                break;
        }
    }

    protected override void Start()
    {
        var runtime = Runtime;
        runtime.OnInitialized += RegisterComplianceCallback;
        runtime.OnInitFailed += OnTapTapInitFailed;
        if (runtime.IsInitialized) RegisterComplianceCallback();
        // Without a backend connection in this world there is nothing to listen to; the session stays empty.
        if (WebSocketConnection.InstanceIn(World) is not { IsConfigured: true } connection) return;
        _subscriptions.Track(connection.Subscribe("BindOrRegister", BindOrRegister));
        _subscriptions.Track(connection.Subscribe<PlayerMetaInfo?>("LoginSuccess", OnLoginSuccess));
        _subscriptions.Track(connection.Subscribe("Logout", () => Logout(false)));
        _subscriptions.Track(connection.Subscribe<List<EmailMessage?>?>("UpdateEmails", UpdateEmails));
        _subscriptions.Track(connection.Subscribe<Dictionary<string, string?>?>(PlayerConfigPush, UserConfig));
        _subscriptions.Track(connection.Subscribe<EquippedTitleInfo?>("UpdateEquippedTitle", ApplyEquippedTitle));
    }

    protected override void OnSingletonDestroy()
    {
        if (_runtime != null)
        {
            _runtime.OnInitialized -= RegisterComplianceCallback;
            _runtime.OnInitFailed -= OnTapTapInitFailed;
        }
        _subscriptions.Dispose();
    }

    private TapTapSdkRuntime Runtime => _runtime ??= TapTapSdkRuntime.Of(World);

    private PanelManager? Panels => PanelManager.InstanceIn(World);

    private void DoTapTapLogin(Action continuation)
    {
        var sdk = TapTapSdk.Of(World);
        sdk.GetCurrentAccount(cached => LoginWith(sdk, cached, continuation), e =>
        {
            SDebug.LogInfo("TapTap 读取缓存账号失败，将发起登录: " + e.Message);
            LoginWith(sdk, null, continuation);
        });
    }

    private void LoginWith(ITapTapSdk sdk, TapTapAccount? cached, Action continuation)
    {
        _tapAccount = cached;
        var hasScope = cached?.accessToken != null && TapTapLoginCore.HasPublicProfileScope(cached.accessToken.scopeSet);
        if (!TapTapLoginCore.NeedsLogin(cached != null, hasScope))
        {
            Continue(continuation);
            return;
        }
        SDebug.LogInfo("TapTap 无可用缓存账号或缺少 public_profile 权限，发起登录");
        sdk.Login(TapTapLoginCore.DefaultScopes, account =>
        {
            _tapAccount = account;
            Continue(continuation);
        }, e =>
        {
            _loginInProgress = false;
            switch (e)
            {
                case TapTapLoginCanceledException:
                    SDebug.LogInfo("TapTap登录取消");
                    break;
                case TapTapException store:
                    SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "TapTap登录失败: code={0}, message={1}", store.Code, store.Message));
                    break;
                default:
                    SDebug.LogError("TapTap登录失败: " + e.Message);
                    break;
            }
        });
    }

    private void Continue(Action continuation)
    {
        if (_tapAccount?.accessToken == null)
        {
            _loginInProgress = false;
            SDebug.LogError("TapTap 登录未返回 AccessToken");
            return;
        }
        SDebug.LogInfo("TapTap 登录成功: openId=" + _tapAccount.openId + ", scopes=" + string.Join(",", _tapAccount.accessToken.scopeSet ?? []));
        continuation();
    }

    private void LoginToBackend()
    {
        if (_tapAccount?.accessToken is not { } token)
        {
            _loginInProgress = false;
            SDebug.LogError("TapTap 登录成功但未取得 AccessToken");
            return;
        }
        var form = AccessTokenForm.FromToken(token.kid, token.tokenType, token.macKey, token.macAlgorithm, token.scopeSet);
        deviceIdentifier ??= DeviceIdentity.Get(Application.PersistentDataPath);
        SendWithLoading("TapTap登录中... ...", done => PlayerMetaInfoApi.LoginWithTapTap(form, deviceIdentifier, done), () => _loginInProgress = false);
    }

    /// <summary>
    /// Shows "Loading" until the backend's reply, or until the request time-out with a prompt; whichever comes
    /// second changes nothing.
    /// </summary>
    private void SendWithLoading(string message, Action<Action> send, Action? finished = null)
    {
        var serial = ++_requestSerial;
        HideRequestLoading();
        var loading = _requestLoading = Panels?.ShowPanel("Loading", message);
        var open = true;
        void End(bool timedOut)
        {
            if (!open) return;
            open = false;
            if (serial == _requestSerial) HideRequestLoading();
            else if (loading != null && Alive(loading) && loading.GameObject.ActiveSelf) Panels?.HidePanel(loading);
            finished?.Invoke();
            if (timedOut) Panels?.ShowPanel("Prompt", TimeoutMessage);
        }
        var timeout = WebSocketConnection.InstanceIn(World)?.requestTimeout ?? 30f;
        StartCoroutine(TimeOut(timeout, () => End(timedOut: true)));
        try
        {
            send(() => End(timedOut: false));
        }
        catch (InvalidOperationException e)
        {
            SDebug.LogError("[UserInfoManager] 请求无法发送: " + e.Message);
            End(timedOut: false);
        }
    }

    private static IEnumerator<object?> TimeOut(float seconds, Action expired)
    {
        yield return new WaitForSecondsRealtime(seconds);
        expired();
    }

    private void HideRequestLoading()
    {
        if (_requestLoading != null && Alive(_requestLoading) && _requestLoading.GameObject.ActiveSelf) Panels?.HidePanel(_requestLoading);
        _requestLoading = null;
    }

    private void OnLoginSuccess(PlayerMetaInfo? player)
    {
        if (player is not { id: not 0, username.Length: > 0 })
        {
            SDebug.LogError("[UserInfoManager] LoginSuccess 缺少玩家信息，登录未完成");
            return;
        }
        _playerMetaInfo = player;
        onUserInfoUpdate?.Invoke(player);
        StartCompliance();
        if (InitAdsOnLogin) AdsManager.InstanceIn(World)?.PreloadKeyCoinAd();
    }

    private void BindOrRegister()
    {
        if (IsLogin)
        {
            SDebug.LogWarning("[UserInfoManager] 已登录，忽略 BindOrRegister");
            return;
        }
        Panels?.ShowPanel("Prompt", "首次使用TapTap登录，您希望创建新账号或绑定老账户？", "创建新账号", "绑定老账户",
            (Action)(() => _ = Panels?.ShowPanelAsync("Register")), (Action)(() => _ = Panels?.ShowPanelAsync("BindAccount")));
    }

    private void StartCompliance()
    {
        if (_complianceStarted || _playerMetaInfo?.username is not { } username || !Runtime.IsInitialized) return;
        _complianceStarted = true;
        TapTapSdk.Of(World).StartCompliance(username);
    }

    /// <summary>Exits the check and starts it again, so a 9002 really begins a new check.</summary>
    private void RestartCompliance()
    {
        if (_complianceStarted) TapTapSdk.Of(World).ExitCompliance();
        _complianceStarted = false;
        StartCompliance();
    }

    private void RegisterComplianceCallback()
    {
        if (_complianceCallbackRegistered) return;
        _complianceCallbackRegistered = true;
        TapTapSdk.Of(World).RegisterComplianceCallback(OnComplianceCallback);
    }

    private void OnTapTapInitFailed(int code, string? message) =>
        SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[UserInfoManager] TapTap SDK 初始化失败: code={0}, message={1}", code, message));
}
