/*
 * Drives the client's account session through store login, registration, binding, time-out,
 * compliance and logout, with a real local backend answering. Each test builds its own
 * AccountWorld, acts through the panels or directly on the session, then pumps the loop until the
 * expected state shows up. Backend replies arrive only while the loop is pumped, so an assertion
 * about a reply has to follow a Pump on something that reply causes. Checks look at three sides:
 * what the player sees, what the backend received and what was logged.
 */
using Code.ApiEntity;
using Framework.UI;
using Manager;
using QEX.Engine;
using StoreSdk;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

/// <summary>The account session against the local backend and its store stand-in.</summary>
public class AccountSessionTests
{
    /// <summary>
    /// Compared with the prompt by whole-string equality, so it must match the client's wording to
    /// the character. Confirming this question creates a new account; cancelling it leads to
    /// binding an existing one.
    /// </summary>
    private const string BindOrRegister = "首次使用TapTap登录，您希望创建新账号或绑定老账户？";

    /// <summary>
    /// Walks the path of a store account the backend has not met: store form, question, register
    /// panel, landing. The credentials used on the way are then searched for in the whole log,
    /// which has been captured since before the SDK was initialised.
    /// </summary>
    [Fact]
    public void A_new_store_account_registers_and_reaches_the_landing_and_no_credential_is_logged()
    {
        using var w = new AccountWorld();
        w.Server.StoreAccounts.AddAccount("tapper", "store-pass-123");
        w.Panels.ShowPanel("Login");

        w.Account.LoginWithTapTap();
        w.SubmitStoreForm("tapper", "store-pass-123");
        w.Pump(() => w.PromptText == BindOrRegister, "the bind-or-register question");
        Assert.Equal("创建新账号", w.TopPrompt!.confirmButton!.GameObject.GetComponentInChildren<QEX.Engine.UI.Text>()!.Value);
        w.TopPrompt.Confirm();
        w.Pump(() => w.Shown<RegisterPanel>() != null, "the register panel");
        var register = w.Shown<RegisterPanel>()!;
        // The name is entered with surrounding spaces, and registration must still get through to
        // the landing.
        register.realNameInputField!.Text = " 张三 ";
        register.idCardNumberInputField!.Text = "110101199003077777";
        register.Auth();
        Assert.True(w.LoadingShown);
        // List.Contains compares whole entries, so the trailing space belongs to the recorded
        // event and must stay.
        w.Pump(() => w.Events.Contains("MainMenu:show "), "the landing");

        Assert.True(w.Account.IsLogin);
        var player = w.Account.PlayerMetaInfo!;
        Assert.StartsWith("qex_", player.username);
        Assert.Null(w.Shown<LoginPanel>());
        Assert.False(w.LoadingShown);
        // Exactly one compliance check was started, and under the generated player name rather
        // than the store account name "tapper".
        Assert.Equal([player.username!], w.Server.StoreAccounts.ComplianceRequests);
        // Read back from the cache file, which shows that the login stored the token, and gives
        // the test the real key values to look for in the log.
        var token = w.Sdk.Cache.Read()!.accessToken!;
        // The token file may be readable and writable by its owner alone. Unix modes do not exist
        // on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(w.Sdk.Cache.FilePath));
        string[] secrets = ["store-pass-123", "110101199003077777", token.kid!, token.macKey!, player.token!, AccountWorld.ClientToken];
        foreach (var secret in secrets) Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// A refused binding must leave the session logged out yet still able to bind: the second
    /// attempt reuses the store login from the first, with no new store form in between.
    /// </summary>
    [Fact]
    public void Binding_with_a_wrong_password_leaves_the_player_out_and_the_right_one_logs_in()
    {
        using var w = new AccountWorld();
        w.Server.StoreAccounts.AddAccount("tapper", "store-pass");
        w.Server.Accounts.AddAccount("veteran", "old-secret", "老玩家", level: 7);
        w.Account.LoginWithTapTap();
        w.SubmitStoreForm("tapper", "store-pass");
        w.Pump(() => w.PromptText == BindOrRegister, "the bind-or-register question");
        // Cancel is the "bind an old account" answer here, not a way out of the login.
        w.TopPrompt!.Cancel();
        w.Pump(() => w.Shown<BindAccountPanel>() != null, "the bind panel");

        var bind = w.Shown<BindAccountPanel>()!;
        bind.usernameInputField!.Text = "veteran";
        bind.passwordInputField!.Text = "wrong";
        bind.Bind();
        w.Pump(() => w.PromptText == "用户名或密码错误", "the backend's refusal");
        Assert.False(w.Account.IsLogin);

        // Goes to the session directly instead of through the panel, so the retry does not depend
        // on what the panel did after the refusal.
        w.Account.BindWithTapTap("veteran", "old-secret");
        w.Pump(() => w.Account.IsLogin, "the bound login");
        Assert.Equal(("老玩家", 7), (w.Account.PlayerMetaInfo!.nickname, w.Account.PlayerMetaInfo.level));
        Assert.DoesNotContain(w.Log.Lines, l => l.Text.Contains("old-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cached account is used only if its scopeSet holds public_profile. With it, the token
    /// goes straight to the backend; with only user_friends, the store's form opens although a
    /// token is there.
    /// </summary>
    [Fact]
    public void A_cached_account_with_the_profile_scope_skips_the_form_and_one_without_it_opens_it()
    {
        using var w = new AccountWorld();
        w.Sdk.Cache.Write(new TapTapAccount { openId = "o1", accessToken = new TapTapAccessToken { kid = "k1", macKey = "m1", scopeSet = ["public_profile"] } });
        w.Account.LoginWithTapTap();
        w.Pump(() => w.Session.Received.Any(e => e.Command == "LoginWithTapTap"), "the backend login");
        // Checked once the backend has the command, when the choice between cache and form has
        // already been made.
        Assert.Null(w.Sdk.Form);
        w.Pump(() => w.PromptText == "TapTap 登录凭证无效，请重新登录", "the refusal of an unknown token");
        // The first login must be over before the next one starts, because a call made while one
        // is in progress starts nothing new.
        w.Pump(() => !w.Account.IsLoginInProgress, "the end of the login");

        w.Sdk.Cache.Write(new TapTapAccount { openId = "o1", accessToken = new TapTapAccessToken { kid = "k1", macKey = "m1", scopeSet = ["user_friends"] } });
        w.Account.LoginWithTapTap();
        w.Pump(() => w.Sdk.Form != null, "the store's form");
        Assert.True(w.Log.Has("TapTap 无可用缓存账号或缺少 public_profile 权限，发起登录"));

        // Cancelling leaves everything as it was, and the button works again.
        w.Sdk.Form!.cancelButton!.OnClick.Invoke();
        // Cancelling has to clear the in-progress flag as well as close the form; otherwise the
        // login call below would be ignored and no form would open again.
        w.Pump(() => !w.Account.IsLoginInProgress, "the cancelled login");
        Assert.True(w.Log.Has("TapTap登录取消"));
        Assert.Null(w.Sdk.Form);
        Assert.False(w.Account.IsLogin);
        w.Account.LoginWithTapTap();
        w.Pump(() => w.Sdk.Form != null, "the form again");
    }

    /// <summary>
    /// An unreadable cache file reads as no account instead of throwing. It is renamed with a
    /// ".damaged" suffix, so its content is kept while the normal path is free for the next write.
    /// </summary>
    [Fact]
    public void A_damaged_cached_account_is_set_aside_and_counts_as_none()
    {
        using var w = new AccountWorld();
        // The folder is created by hand because no account has been written yet and WriteAllText
        // does not create missing directories.
        Directory.CreateDirectory(Path.GetDirectoryName(w.Sdk.Cache.FilePath)!);
        File.WriteAllText(w.Sdk.Cache.FilePath, "{ not json");
        Assert.Null(w.Sdk.Cache.Read());
        Assert.True(File.Exists(w.Sdk.Cache.FilePath + ".damaged"));
        Assert.False(File.Exists(w.Sdk.Cache.FilePath));
    }

    /// <summary>
    /// The backend takes the command but holds back its reply, so only the client's own time-out
    /// can end the login. Time is stepped by hand, which makes the limit testable without waiting
    /// for it.
    /// </summary>
    [Fact]
    public void A_login_reply_that_never_comes_gives_up_at_the_request_time_out()
    {
        using var w = new AccountWorld();
        w.Server.HoldReplies("LoginWithTapTap");
        w.Sdk.Cache.Write(new TapTapAccount { openId = "o1", accessToken = new TapTapAccessToken { kid = "k1", macKey = "m1", scopeSet = ["public_profile"] } });
        w.Account.LoginWithTapTap();
        w.Pump(() => w.LoadingShown, "the login's loading panel");
        // A second press during a running login must add neither a loading panel nor a second
        // request; the Received check at the end confirms the latter.
        w.Account.LoginWithTapTap();
        Assert.Single(w.Shown<LoadingPanel>(PanelManager.LoadingLayer));

        // 290 steps of 0.1 s make 29 s, at which point the login must still be waiting. The 12
        // steps after that bring it to 30.2 s, so the time-out has to fall between the two.
        for (var i = 0; i < 29 * 10; i++) w.Loop.Step(0.1f);
        Assert.True(w.LoadingShown);
        for (var i = 0; i < 12; i++) w.Loop.Step(0.1f);
        Assert.False(w.LoadingShown);
        Assert.Equal(UserInfoManager.TimeoutMessage, w.PromptText);
        Assert.False(w.Account.IsLoginInProgress);
        Assert.Single(w.Received("LoginWithTapTap"));
    }

    /// <summary>
    /// Two separate obstacles are tested in turn: an SDK that is not ready answers with a prompt,
    /// while a gate that is not open parks the login without opening the form.
    /// </summary>
    [Fact]
    public void Logins_wait_for_the_gate_and_need_the_store_sdk()
    {
        using var w = new AccountWorld();
        // Undoes the initialisation that the AccountWorld constructor waited for.
        w.Runtime.ResetForTests();
        w.Account.LoginWithTapTap();
        Assert.Equal("TapTap SDK 正在初始化，请稍候。", w.PromptText);

        // The world's gate was set to an unsupported platform, which lets actions run at once.
        // Switching it on makes the next login wait.
        var gate = HotUpdateGate.Of(w.World);
        gate.SupportedPlatform = () => true;
        w.Account.LoginWithTapTap();
        // One entry after two login calls: the first got past the gate and left nothing queued.
        Assert.Single(gate.PendingActions);
        Assert.NotNull(w.World.FindObject(HotUpdateGate.RunnerName));
        Assert.Null(w.Sdk.Form);
    }

    /// <summary>
    /// The constructor returns once initialisation has ended, whether it succeeded or not, so the
    /// failure can be read immediately. The login panel opened afterwards must show the warning and
    /// disable its store button.
    /// </summary>
    [Fact]
    public void A_refused_client_token_fails_the_sdk_and_the_login_panel_says_so()
    {
        using var w = new AccountWorld(clientToken: "not-the-token");
        Assert.False(w.Runtime.IsInitialized);
        Assert.Equal(1002, w.Runtime.InitErrorCode);
        var panel = (LoginPanel)w.Panels.ShowPanel("Login")!;
        Assert.Contains(panel.Warnings, r => r.GetComponentInChildren<QEX.Engine.UI.Text>()!.Value == "TapTap SDK 初始化失败，请检查网络或更新客户端。");
        Assert.False(panel.loginWithTapTapButton!.Interactable);
        Assert.True(w.Log.Has("[TapTap] SDK 初始化失败: code=1002, message=client token refused", LogLevel.Error));
    }

    /// <summary>
    /// Follows one session through a restarted check, a failed check, an unknown result code and a
    /// logout pushed by the backend. The steps build on each other: the last count covers the
    /// logouts of the whole test.
    /// </summary>
    [Fact]
    public void Compliance_results_and_logouts_against_the_backend()
    {
        using var w = new AccountWorld();
        w.Server.StoreAccounts.AddAccount("tapper", "pw");
        var openId = w.Server.StoreAccounts.AddAccount("tapper", "pw");
        w.Server.Accounts.AddAccount("veteran", "secret", "老玩家");
        // Bound in advance, so the login goes straight through without the bind-or-register
        // question.
        w.Server.Accounts.Bind(openId, "veteran");
        w.Server.StoreAccounts.ScriptCompliance("veteran", 9002);
        w.Account.LoginWithTapTap();
        w.SubmitStoreForm("tapper", "pw");
        // 9002 exits the check and starts it again; the store sees both starts.
        w.Pump(() => w.Server.StoreAccounts.ComplianceRequests.Count >= 2, "the restarted check");
        Assert.True(w.Account.IsLogin);

        // The callback is called directly to play a failed request: it logs an error, prompts,
        // logs the player out and empties the account cache.
        w.Account.OnComplianceCallback(1200, null);
        Assert.True(w.Log.Has("ComplianceCallback: 数据请求失败，请检查应用信息或网络连接。", LogLevel.Error));
        Assert.Equal("网络连接异常", w.PromptText);
        Assert.False(w.Account.IsLogin);
        // Called for its wait, not its result: it blocks until the backend has received the
        // logout.
        w.Received("Logout");
        Assert.True(w.Sdk.Cache.Read() == null);

        // Puts a player back without a login, so that the unknown code has a session it could
        // wrongly end. Such a code is only logged.
        w.Account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 3, username = "x" });
        w.Account.OnComplianceCallback(4242, "?");
        Assert.True(w.Log.Has("ComplianceCallback: 未处理的代码 4242", LogLevel.Error));
        Assert.True(w.Account.IsLogin);

        // The backend's own logout is not answered with one.
        DevBackendLinkPush(w, "Logout");
        w.Pump(() => !w.Account.IsLogin, "the pushed logout");
        Assert.NotNull(w.Shown<LoginPanel>());
        // The one logout is the client's own after code 1200. Answering the pushed logout would
        // have made it two.
        Assert.Single(w.Session.Received, e => e.Command == "Logout");
    }

    /// <summary>
    /// An empty config and a sparse title still raise their events, whereas a LoginSuccess without
    /// a usable player raises nothing and is logged.
    /// </summary>
    [Fact]
    public void Pushes_that_carry_nothing_still_raise_their_events()
    {
        using var w = new AccountWorld();
        var (configs, titles, users) = (0, new List<EquippedTitleInfo?>(), new List<PlayerMetaInfo?>());
        w.Account.onUserConfigUpdate += () => configs++;
        w.Account.onEquippedTitleUpdate += titles.Add;
        w.Account.onUserInfoUpdate += users.Add;

        DevBackendLinkPush(w, "PlayerConfig", "{}");
        DevBackendLinkPush(w, "UpdateEquippedTitle", """{"titleCode":"ace"}""");
        DevBackendLinkPush(w, "UpdateEmails", "[null]");
        DevBackendLinkPush(w, "LoginSuccess", """{"id":0,"username":"ghost"}""");
        DevBackendLinkPush(w, "LoginSuccess", "null");
        // Both bad logins count towards the two log entries: the one with id 0 and the one that is
        // null.
        w.Pump(() => configs == 1 && titles.Count == 1 && w.Log.Count("LoginSuccess 缺少玩家信息") == 2, "the pushes");

        Assert.Equal("fallback", w.Account.GetUserConfig("ControlSettings", "fallback"));
        Assert.Null(w.Account.PlayerMetaInfo);
        // The pushed list held a single null entry, which must not end up among the emails.
        Assert.Empty(w.Account.Emails);
        Assert.Empty(users);
        // A null player is rejected before the update event is raised, hence the second look at
        // users.
        Assert.Equal("playerInfo", Assert.Throws<ArgumentNullException>(() => w.Account.SetLocalPlayerInfo(null!)).ParamName);
        Assert.Empty(users);
    }

    private static void DevBackendLinkPush(AccountWorld w, string command, params string?[] parameters) => w.Push(command, parameters);
}
