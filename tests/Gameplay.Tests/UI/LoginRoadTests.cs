/*
 * Drives the road from login to a running game through a PanelWorld, reading the outcome from
 * prompts, log lines and the quit flag. Tests that wait on a connection pump the engine loop until
 * a condition holds, and the others step frames by hand. The platform, the quit request, the
 * version code reader and the cached version code are process-wide, so Dispose puts them back
 * after each test. Version tests must reset the cached code after setting a reader, or an earlier
 * value would answer instead.
 */
using CommonUtil;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Gameplay.Tests.App;
using QEX.Gameplay.Tests.Framework.UI;
using QEX.Gameplay.Tests.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

/// <summary>The login panel without a backend, the LAN entry, the version check and the boot loader. The version check and the quits change process state, so these run alone.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class LoginRoadTests : IDisposable
{
    /// <summary>
    /// Captured when the test instance is built. xUnit makes a new instance for each case, so this
    /// holds the platform from before the test body changes it.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;

    /// <summary>
    /// Runs after each case, failed ones included, so a quit request or a cached version code can't
    /// leak into the next one.
    /// </summary>
    public void Dispose()
    {
        Application.Platform = _platform;
        Application.ResetQuit();
        AndroidVersionCode.Reader = null;
        VersionCheck.ResetCachedVersionCode();
    }

    [Fact]
    public void Without_a_backend_the_login_panel_says_it_cannot_connect_and_keeps_its_button_off()
    {
        using var w = new PanelWorld();
        var panel = (LoginPanel)w.Panels.ShowPanel("Login")!;
        // The announcement notice arrives some frames after the panel opens, so the loop is pumped
        // until it is there. The exact list below also fixes the order, with the game server's
        // notice first.
        DevBackendLink.PumpUntil(w.Loop, () => Notices(panel).Contains("无法连接到公告服务器，可能是网络问题或服务器正在维护。"), "the announcement fallback");
        Assert.Equal(["无法连接到游戏服务器，可能是网络问题或服务器正在维护。", "无法连接到公告服务器，可能是网络问题或服务器正在维护。"], Notices(panel));
        // Only the online login depends on the backend, so the LAN button has to stay usable when
        // the connection fails.
        Assert.False(panel.loginWithTapTapButton!.Interactable);
        Assert.True(panel.lanModeButton!.Interactable);

        // Each failed connection adds its notice.
        w.Panels.ShowPanel("Login");
        Assert.Equal(2, Notices(panel).Count(n => n.StartsWith("无法连接到游戏服务器", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_lan_entry_asks_for_a_nickname_and_enters_lan_mode()
    {
        using var w = new PanelWorld();
        w.AddPanel("LANLobby");
        var panel = (LoginPanel)w.Panels.ShowPanel("Login")!;
        // No LanManager exists yet, so the nickname can't be acted on and an error is logged. The
        // manager is created afterwards to show that the same open panel then works.
        panel.OnLanNameInput("Neo");
        Assert.True(w.Log.Has("[LoginPanel] LanManager 未初始化！", LogLevel.Error));

        var lan = new GameObject("LanManager", w.World).AddComponent<LanManager>();
        var account = new GameObject("UserInfoManager", w.World).AddComponent<UserInfoManager>();
        // An empty nickname must not enter LAN mode.
        panel.OnLanNameInput("");
        Assert.False(lan.IsLanMode);
        panel.OnLanNameInput("  Neo\u0007 ");
        w.Step();
        Assert.True(lan.IsLanMode);
        Assert.Equal("Neo", account.PlayerMetaInfo!.nickname);
        Assert.Contains("LANLobby:show ", w.Events);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(w.Log.Has("[UserInfoManager] LAN 模式：本地玩家身份已设置: Neo"));
        // Leaves LAN mode before the world is disposed, so the mode entered above is not still
        // active at teardown.
        lan.ExitLanMode();
    }

    /// <summary>
    /// Columns are the client's code, the latest code, the allowed list as JSON and the expected
    /// refusal, where null means the client passes. A list with entries decides by itself: 10
    /// passes with [10,11] although 12 is the latest, and 12 is refused by it. An empty, null or
    /// unparsable list falls back to comparing with the latest code. A latest code that is no
    /// number refuses even a client named in the list.
    /// </summary>
    public static TheoryData<int, string?, string?, string?> Checks => new()
    {
        { 12, "12", "[]", null },
        { 11, "12", "[]", "客户端版本过低，请至TapTap更新到最新版本（12）！" },
        { 10, "12", "[10,11]", null },
        { 12, "12", "[10,11]", "客户端版本过低，请至TapTap更新到最新版本（12）！" },
        { 12, "12", null, null },
        { 11, "12", "", "客户端版本过低，请至TapTap更新到最新版本（12）！" },
        { 12, "12", "not json", null },
        { 12, "twelve", "[12]", "与服务器版本不匹配，请至TapTap更新！" },
        { 12, null, "[12]", "与服务器版本不匹配，请至TapTap更新！" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_version_check_passes_only_allowed_codes(int code, string? latest, string? allowed, string? refusal)
    {
        using var w = new PanelWorld();
        // The reader is replaced before the cache is cleared, so the next lookup takes this row's
        // code.
        AndroidVersionCode.Reader = () => code;
        VersionCheck.ResetCachedVersionCode();
        var check = new GameObject("VersionCheck", w.World).AddComponent<VersionCheck>();
        w.Step();
        check.OnVersionCheckPush(latest, allowed);
        // Takes the text of the newest prompt. With no prompt on the layer LastOrDefault gives
        // null, which matches the rows that expect no refusal.
        Assert.Equal(refusal, w.Panels.panelParent!.Find(PanelManager.PromptLayer)!.Children.Select(c => c.GameObject.GetComponent<PromptPanel>()?.messageText?.Value).LastOrDefault());
        if (allowed == "not json") Assert.True(w.Log.Has("[VersionCheck] 放行列表解析失败: not json, ", LogLevel.Error));
    }

    [Fact]
    public void An_unreadable_version_code_is_zero_for_the_process_and_a_desktop_skips_the_check()
    {
        using var w = new PanelWorld();
        // No reader is installed here, so the first lookup fails, logs the error and yields 0. The
        // second lookup still gives 0 although a working reader is now present, because the failed
        // result was cached too.
        VersionCheck.ResetCachedVersionCode();
        Assert.Equal(0, VersionCheck.GetVersionCode());
        AndroidVersionCode.Reader = () => 12;
        Assert.Equal(0, VersionCheck.GetVersionCode());
        Assert.True(w.Log.Has("获取版本代码失败: ", LogLevel.Error));

        // The platform alone decides whether the check is skipped: LinuxPlayer skips it, and
        // Android does not.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        new GameObject("VersionCheck", w.World).AddComponent<VersionCheck>().CheckVersion();
        Assert.True(w.Log.Has("[VersionCheck] PC 端跳过版本检查"));
        Application.Platform = RuntimePlatform.Android;
        Assert.False(VersionCheck.SkipsCheck);
    }

    [Fact]
    public void A_refused_version_starts_the_store_update_and_quits_five_seconds_later()
    {
        using var w = new PanelWorld();
        AndroidVersionCode.Reader = () => 3;
        VersionCheck.ResetCachedVersionCode();
        var check = new GameObject("VersionCheck", w.World).AddComponent<VersionCheck>();
        w.Step();
        var runtime = TapTapSdkRuntime.Of(w.World);
        check.OnVersionCheckPush("12", "[]");
        // The first request is made before the SDK runtime has a result, so it has to wait.
        // MarkFailed then ends that wait, and the code and message it was given appear in the log.
        check.RequestUpdateGame();
        runtime.MarkFailed(7, "down");
        Assert.True(w.Log.Has("[VersionCheck] TapTap 初始化失败，无法拉起更新: code=7, message=down", LogLevel.Error));

        runtime.MarkSuccess();
        check.RequestUpdateGame();
        // 49 steps of 0.1 s make about 4.9 s, just short of the five-second delay. The further 0.2
        // s brings the total to about 5.1 s, which leaves room for rounding on both sides of the
        // limit.
        for (var i = 0; i < 49; i++) w.Step(0.1f);
        Assert.False(Application.QuitRequested);
        w.Step(0.2f);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void A_boot_scene_naming_a_missing_scene_stays_on_its_loading_panel()
    {
        using var w = new PanelWorld();
        new GameObject("Boot", w.World).AddComponent<LoadSceneOnAwake>().sceneName = "Nowhere";
        // Several frames give the failed load time to show itself. The loading panel must still be
        // there afterwards with its initial text.
        for (var i = 0; i < 5; i++) w.Step();
        Assert.True(w.Log.Has("[LoadSceneOnAwake] scene not found: Nowhere", LogLevel.Error));
        var loading = w.Panels.panelParent!.Find(PanelManager.LoadingLayer)!.Children.Single().GameObject.GetComponent<LoadingPanel>()!;
        Assert.Equal(LoadSceneOnAwake.InitialisingText, loading.loadingMessageText!.Value);
    }

    [Fact]
    public void The_backend_s_shutdown_quits_and_a_dropped_connection_asks_first_until_the_scene_is_gone()
    {
        // Declared before the panel world, so it is disposed after it and the server outlives the
        // client's world.
        using var backend = new DevBackendScope();
        using var w = new PanelWorld();
        var connection = DevBackendLink.Connect(w.Loop, backend.Server);
        var listener = new GameObject("Listener", w.World).AddComponent<ClientShutDownListener>();
        w.Step();

        // A pushed shutdown quits directly, so the prompt layer must be empty. The quit flag is
        // then reset, or it would hide whether the dropped connection below quits too early.
        DevBackendLink.Push(backend.Server, "ShutDown");
        DevBackendLink.PumpUntil(w.Loop, () => Application.QuitRequested, "the quit");
        Assert.Empty(w.Panels.panelParent!.Find(PanelManager.PromptLayer)!.Children);
        Application.ResetQuit();

        connection.Close();
        DevBackendLink.PumpUntil(w.Loop, () => w.Panels.panelParent!.Find(PanelManager.PromptLayer)!.Children.Count == 1, "the prompt");
        var prompt = w.Panels.panelParent!.Find(PanelManager.PromptLayer)!.Children[0].GameObject.GetComponent<PromptPanel>()!;
        Assert.Equal("与后端服务器断开连接！", prompt.messageText!.Value);
        Assert.False(Application.QuitRequested);
        // The quit request appears only on confirming, which separates this case from the pushed
        // shutdown.
        prompt.Confirm();
        Assert.True(Application.QuitRequested);
        Application.ResetQuit();

        // With the listener gone, the same drop must raise no prompt. The step lets the
        // destruction take effect before the connection opens again.
        EngineObject.Destroy(listener.GameObject);
        w.Step();
        connection.Open();
        // Waiting for certification makes the second close a drop of a fully established
        // connection, comparable to the first.
        DevBackendLink.PumpUntil(w.Loop, () => connection.IsCertified, "the second certification");
        connection.Close();
        DevBackendLink.PumpUntil(w.Loop, () => !connection.IsOpen, "the second close");
        // One more frame after the close gives a late prompt the chance to appear before the layer
        // is checked.
        w.Step();
        Assert.Empty(w.Panels.panelParent!.Find(PanelManager.PromptLayer)!.Children);
    }

    /// <summary>
    /// Reads the warning texts in the order the panel holds them, which the exact list comparison
    /// relies on.
    /// </summary>
    private static List<string> Notices(LoginPanel panel) =>
        panel.Warnings.Select(r => r.GetComponentInChildren<QEX.Engine.UI.Text>()!.Value).ToList();
}
