/*
 * Pins down the store-related decisions that can be checked without a real store: compliance
 * codes, login need, scope matching and the version label, each a plain function of its inputs.
 * The remaining tests drive TapTapSdkRuntime, which holds the start-up state and raises its
 * events, first directly and then through TapTapSdkInit with an SDK whose Init throws.
 */
using Manager;
using QEX.Engine;
using StoreSdk;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

public class StoreDecisionTests
{
    /// <summary>
    /// The same code can lead to different actions depending on the two flags. Code 1000 gives
    /// Logout normally but None while a logout is under way, whereas 1030 gives Logout even then.
    /// Code 9002 restarts compliance only with a player present, and the unlisted 77 falls through
    /// to None.
    /// </summary>
    [Theory]
    [InlineData(1000, true, true, TapTapComplianceAction.None)]
    [InlineData(1001, true, false, TapTapComplianceAction.None)]
    [InlineData(1000, false, true, TapTapComplianceAction.Logout)]
    [InlineData(1001, false, true, TapTapComplianceAction.Logout)]
    [InlineData(1030, true, true, TapTapComplianceAction.Logout)]
    [InlineData(500, false, true, TapTapComplianceAction.EnterGame)]
    [InlineData(1050, false, true, TapTapComplianceAction.Logout)]
    [InlineData(1100, true, false, TapTapComplianceAction.Logout)]
    [InlineData(1200, false, true, TapTapComplianceAction.LogoutWithNetworkError)]
    [InlineData(9002, false, true, TapTapComplianceAction.RestartCompliance)]
    [InlineData(9002, false, false, TapTapComplianceAction.None)]
    [InlineData(77, false, true, TapTapComplianceAction.None)]
    public void Compliance_codes(int code, bool loggingOut, bool hasPlayer, TapTapComplianceAction action) =>
        Assert.Equal(action, TapTapComplianceCallbackCore.Resolve(code, loggingOut, hasPlayer));

    [Fact]
    public void The_runtime_keeps_a_success_and_raises_each_event_as_told()
    {
        var runtime = new TapTapSdkRuntime();
        var events = new List<string>();
        Action initialised = () => events.Add("ok");
        runtime.OnInitialized += initialised;
        runtime.OnInitFailed += (c, m) => events.Add("fail " + c + " " + m);
        runtime.Begin();
        Assert.Equal((false, true), (runtime.IsInitialized, runtime.IsInitializing));
        // A failure ends the initialising state and stores its code and message, but it is not
        // final: the success that follows clears both.
        runtime.MarkFailed(1003, "boom");
        Assert.Equal((false, false, 1003, "boom"), (runtime.IsInitialized, runtime.IsInitializing, runtime.InitErrorCode, runtime.InitErrorMessage));
        runtime.MarkSuccess();
        // Once success is recorded, a later failure changes nothing and a second success raises
        // nothing, which is why the event list stops at two entries.
        runtime.MarkFailed(1, "late");
        runtime.MarkSuccess();
        Assert.Equal(["fail 1003 boom", "ok"], events);
        Assert.Equal((true, 0, null), (runtime.IsInitialized, runtime.InitErrorCode, runtime.InitErrorMessage));

        runtime.ResetForTests();
        runtime.MarkSuccess();
        // A handler surviving the reset would have added a third entry here, so the reset must
        // also drop the subscribers.
        Assert.Equal(2, events.Count);
        Assert.False(runtime.IsInitializing);
    }

    [Fact]
    public void Handlers_added_from_many_threads_are_all_kept()
    {
        var runtime = new TapTapSdkRuntime();
        var count = 0;
        // Parallel.For returns only after all 200 subscriptions are done, so a total below 200
        // would mean that simultaneous additions overwrote one another.
        Parallel.For(0, 200, _ => runtime.OnInitialized += () => Interlocked.Increment(ref count));
        runtime.MarkSuccess();
        Assert.Equal(200, count);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void A_fresh_store_login_unless_a_cached_account_has_the_profile_scope(bool cached, bool scope, bool needsLogin) =>
        Assert.Equal(needsLogin, TapTapLoginCore.NeedsLogin(cached, scope));

    [Fact]
    public void The_profile_scope_is_matched_exactly()
    {
        Assert.False(TapTapLoginCore.HasPublicProfileScope(null));
        // The wrong letter case does not match, and a null entry in the list must be tolerated
        // rather than throw.
        Assert.False(TapTapLoginCore.HasPublicProfileScope(["Public_Profile", null]));
        Assert.True(TapTapLoginCore.HasPublicProfileScope(["user_friends", "public_profile"]));
        Assert.Equal(["public_profile"], TapTapLoginCore.DefaultScopes);
    }

    /// <summary>
    /// Without a user name the label is the bare version. An eight-character name is appended
    /// whole, while "qex_12345678" loses its first four characters.
    /// </summary>
    [Theory]
    [InlineData(null, "1.7.1")]
    [InlineData("", "1.7.1")]
    [InlineData("abcdefgh", "1.7.1-abcdefgh")]
    [InlineData("qex_12345678", "1.7.1-12345678")]
    public void The_version_label(string? username, string label) => Assert.Equal(label, VersionCheck.LabelText("1.7.1", username));

    [Fact]
    public void The_sdk_is_started_once_and_a_throwing_start_fails_it_with_1003()
    {
        var world = new EngineWorld("sdk-init");
        using var current = world.MakeCurrent();
        var sdk = new ThrowingSdk();
        TapTapSdk.Use(world, sdk);
        var init = new GameObject("Boot", world).AddComponent<TapTapSdkInit>();
        init.Init();
        // The second call must not reach the SDK again, even though the first one failed.
        init.Init();
        Assert.Equal(1, sdk.InitCalls);
        var runtime = TapTapSdkRuntime.Of(world);
        // The exception does not escape Init; its message becomes the runtime's error message, and
        // initialising is over.
        Assert.Equal((1003, "no store here", false), (runtime.InitErrorCode, runtime.InitErrorMessage, runtime.IsInitializing));
    }

    private sealed class ThrowingSdk : ITapTapSdk
    {
        public int InitCalls { get; private set; }

        public void Init(TapTapSdkOptions options, TapTapComplianceOptions compliance, ITapTapInitCallback callback)
        {
            // Counted before the throw, so that a failed start is still seen as one call.
            InitCalls++;
            throw new InvalidOperationException("no store here");
        }

        public void GetCurrentAccount(Action<TapTapAccount?> onAccount, Action<Exception> onError) => throw new NotSupportedException();
        public void Login(IReadOnlyList<string> scopes, Action<TapTapAccount> onAccount, Action<Exception> onError) => throw new NotSupportedException();
        public void Logout() { }
        public void RegisterComplianceCallback(Action<int, string?> callback) { }
        public void StartCompliance(string userId) { }
        public void ExitCompliance() { }
        public void UpdateGame(Action onCancel) { }
    }
}
