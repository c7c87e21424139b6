/*
 * Runs the update gate through whole client starts: a first download, a start from the cache, a
 * damaged cache, a refusal, a tampered package, an unreachable server and releases that cannot be
 * applied. Each test starts a content environment, creates a GateWorld, calls EnsureReadyThen, and
 * steps frames until a prompt, readiness or a quit request appears, answering prompts with Confirm
 * or Cancel. It then compares loading texts, log lines and the gate's state. Application,
 * Preferences and the package cache are static state, and xUnit does not run tests of one
 * collection in parallel.
 */
using System.Text.Json.Nodes;
using Boot;
using Code.HotUpdate;
using Code.Resource;
using Manager;
using QEX.Engine;
using QEX.Engine.Packages;
using QEX.TestSupport;
using Xunit;

namespace QEX.Content.Tests;

/// <summary>The update gate on a phone against the local https content server, stepped frame by frame.</summary>
[Collection(CollectionsByName.UpdateGate)]
public sealed class HotUpdateGateTests
{
    /// <summary>
    /// The version in this text is the one that the gate logs and GameplayVersionState reports
    /// after the update, so a new content version changes all of these expectations.
    /// </summary>
    private const string Question = "发现热更新（1.7.1-g3），是否立即更新？";

    [Fact]
    public async Task A_new_device_is_asked_downloads_with_progress_and_runs_what_waited_then_the_next_start_loads_from_the_cache()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var log = new LogCapture();
        Preferences.DeleteAll();
        var ran = new List<string>();
        using (var w = new GateWorld())
        {
            Action login = () => ran.Add("login");
            Assert.False(w.Gate.IsReady);
            w.Gate.EnsureReadyThen(login);
            // The same delegate is handed over twice on purpose: the list checked below holds
            // "login" once, so a repeated registration must not run twice.
            w.Gate.EnsureReadyThen(login);
            // This action throws between two good ones. The gate has to log the error and still
            // run "second".
            w.Gate.EnsureReadyThen(() => throw new InvalidOperationException("broken listener"));
            w.Gate.EnsureReadyThen(() => ran.Add("second"));
            Assert.NotNull(w.Loop.World.FindObject(HotUpdateGate.RunnerName));

            w.StepUntilPrompt(Question);
            Assert.Equal(("更新", "退出"), (w.PromptConfirmLabel, w.PromptCancelLabel));
            Assert.Equal("正在检查热更新...", w.LoadingTexts[0]);
            w.Confirm();
            w.StepUntil(() => w.Gate.IsReady, "the download");

            Assert.Equal(["login", "second"], ran);
            Assert.True(log.Has("[HotUpdateGate] 就绪回调失败: System.InvalidOperationException: broken listener", LogLevel.Error));
            Assert.True(log.Has("[HotUpdateGate] 热更完成 gameplay=1.7.1-g3，放行登录", LogLevel.Info));
            // Text 0 is the check, text 1 the download before any figures, and the progress lines
            // start at index 2.
            Assert.Equal("正在下载安装更新...", w.LoadingTexts[1]);
            var progress = w.LoadingTexts.Skip(2).ToList();
            Assert.NotEmpty(progress);
            Assert.All(progress, t => Assert.Matches(@"^正在下载安装更新\.\.\. [0-9]{1,3}%  \([0-9]+\.[0-9]/[0-9]+\.[0-9] MB\)$", t));
            // Cuts the digits between the fixed prefix and the percent sign, so a line showing
            // "42%" gives 42.
            var percents = progress.Select(t => int.Parse(t["正在下载安装更新... ".Length..t.IndexOf('%', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Equality with the sorted list means that progress never falls; repeated values are
            // allowed.
            Assert.Equal(percents.Order(), percents);
            Assert.True(ClientHotAssembly.IsLoaded);
            Assert.Equal("1.7.1-g3", GameplayVersionState.Client);
            Assert.Equal(ContentEnvironment.PackageVersion, ResourceBootstrapper.AppliedVersion(HotUpdatePackages.Client));
            Assert.Null(w.PromptText);
            Assert.False(Application.QuitRequested);
            // Open now: later actions run at once.
            w.Gate.EnsureReadyThen(() => ran.Add("late"));
            Assert.Equal("late", ran[^1]);
        }

        // The server's request list keeps growing, so the count is taken here to look only at what
        // the second start asks for.
        var requestsBefore = env.Server.Requests.Count;
        using (var next = new GateWorld())
        {
            next.Gate.EnsureReadyThen(null);
            next.StepUntil(() => next.Gate.IsReady, "the cached start");
            Assert.Contains("正在加载最新资源...", next.LoadingTexts);
            Assert.DoesNotContain(next.LoadingTexts, t => t.StartsWith("正在下载安装更新", StringComparison.Ordinal));
            // A cached start may fetch JSON descriptions but no package file. It would also pass
            // with no requests at all.
            Assert.All(env.Server.Requests.Skip(requestsBefore), path => Assert.EndsWith(".json", path));
        }

        // A file gone from the cache: the player is asked before anything is downloaded again, with no attempt counted.
        var cached = Directory.GetFiles(Path.Combine(AssetPackages.CacheRoot, HotUpdatePackages.Client), "*.bytes", SearchOption.AllDirectories);
        // One file is removed while the rest of the cache stays, which gives the count of 1 in the
        // CACHE_INCOMPLETE message below.
        File.Delete(cached[0]);
        using (var again = new GateWorld())
        {
            again.Gate.EnsureReadyThen(null);
            again.StepUntilPrompt("本地资源包缺失或已损坏，需要重新下载，是否继续？");
            Assert.Equal(("重新下载", "退出"), (again.PromptConfirmLabel, again.PromptCancelLabel));
            Assert.True(log.Has("[HotUpdateGate] 本地资源包缺失: CACHE_INCOMPLETE:1", LogLevel.Warning));
            again.Confirm();
            again.StepUntil(() => again.Gate.IsReady, "the download after the cache check");
            // Fetching the missing file again after the player agrees must not use up one of the
            // retries.
            Assert.Equal(0, again.Gate.Logic!.Attempts);
            Assert.True(File.Exists(cached[0]));
        }
    }

    [Fact]
    public async Task Declining_the_update_quits_at_once()
    {
        await using var env = await ContentEnvironment.StartAsync();
        Preferences.DeleteAll();
        using var w = new GateWorld();
        w.Gate.EnsureReadyThen(null);
        w.StepUntilPrompt(Question);
        w.Cancel();
        w.StepUntil(() => Application.QuitRequested, "the quit");
        Assert.Equal(HotUpdateGateState.Cancelled, w.Gate.Logic!.State);
        Assert.Null(w.PromptText);
        // After a refusal the gate neither runs a new action nor keeps it waiting.
        var dropped = false;
        w.Gate.EnsureReadyThen(() => dropped = true);
        Assert.False(dropped);
        Assert.Empty(w.Gate.PendingActions);
    }

    [Fact]
    public async Task A_tampered_package_is_retried_twice_then_the_client_quits_after_the_prompt()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var log = new LogCapture();
        Preferences.DeleteAll();
        // Appends one byte to each .bytes response and passes everything else through. The release
        // check therefore succeeds and only the package download fails.
        env.Server.Tamper = (path, bytes) => path.EndsWith(".bytes", StringComparison.Ordinal) ? [.. bytes, 0] : bytes;
        using var w = new GateWorld();
        w.Gate.EnsureReadyThen(null);
        w.StepUntilPrompt(Question);
        w.Confirm();
        w.StepUntilPrompt(HotUpdateGate.FailedMessage);
        Assert.Equal("确定", w.PromptConfirmLabel);
        Assert.Null(w.PromptCancelLabel);
        Assert.Contains("更新失败，正在重试（2/3）...", w.LoadingTexts);
        Assert.Contains("更新失败，正在重试（3/3）...", w.LoadingTexts);
        // The first try and two retries make three failures, although only the retries show a
        // loading text.
        Assert.Equal(3, log.Count("[HotUpdateGate] 更新失败: "));
        Assert.Equal(HotUpdateGateState.Failed, w.Gate.Logic!.State);
        // The failure prompt alone does not quit; the request comes after the player confirms it.
        Assert.False(Application.QuitRequested);
        w.Confirm();
        w.StepUntil(() => Application.QuitRequested, "the quit");
    }

    [Fact]
    public async Task An_unreachable_content_server_is_asked_three_times_two_seconds_apart()
    {
        await using var env = await ContentEnvironment.StartAsync();
        // Points the client at a local port where the test starts no server, so each check fails.
        env.WriteRemoteConfig(ResourceBootstrapper.RemoteConfigPath, """{ "enabled": true, "baseUrl": "https://127.0.0.1:1/none" }""");
        using var w = new GateWorld();
        w.Gate.EnsureReadyThen(null);
        w.StepUntilPrompt(HotUpdateGate.FailedMessage);
        Assert.Equal(["正在检查热更新...", "更新检查失败，正在重试（2/3）...", "更新检查失败，正在重试（3/3）..."], w.LoadingTexts);
        Assert.Equal("拉取更新信息失败", w.Gate.Logic!.LastError);
        // Three attempts have two pauses between them, so 2 × 2 s = 4 s of unscaled world time
        // must have passed.
        Assert.True(w.Loop.World.Time.UnscaledTime >= 4f);
    }

    /// <summary>
    /// Each row holds the client version, a change to the release JSON, the prompt to expect and
    /// the error to find in the log. A null error means that the log is not checked.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string, string?> BrokenReleases => new()
    {
        { "1.7.1", r => SetProtocol(r, "1.8.0"), "客户端版本过旧，请更新客户端后重试", "[HotUpdateGate] 协议不兼容 release=1.8.0 本机=1.7.1" },
        { "1.7.1", r => ((JsonObject)r["packages"]!).Remove(HotUpdatePackages.Server), "更新信息不完整，请稍后重试", "[HotUpdateGate] release 缺少包版本 client=" + ContentEnvironment.PackageVersion + " server=" },
        { "version seven", _ => { }, "客户端版本号无法解析：version seven", null },
    };

    [Theory]
    [MemberData(nameof(BrokenReleases))]
    public async Task Releases_that_cannot_be_applied_end_in_their_prompt(string appVersion, Action<JsonObject> change, string prompt, string? error)
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var log = new LogCapture();
        var release = JsonNode.Parse(File.ReadAllText(env.Build.ReleaseJson))!.AsObject();
        change(release);
        File.WriteAllText(Path.Combine(env.Build.ContentServerFolder, HotUpdateRelease.FileName), release.ToJsonString());
        Application.Version = appVersion;
        using var w = new GateWorld();
        w.Gate.EnsureReadyThen(null);
        w.StepUntilPrompt(prompt);
        if (error != null) Assert.True(log.Has(error, LogLevel.Error), error);
        // These endings leave the state at Checking, unlike failed downloads, which end in Failed.
        Assert.Equal(HotUpdateGateState.Checking, w.Gate.Logic!.State);
        w.Confirm();
        w.StepUntil(() => Application.QuitRequested, "the quit");
    }

    private static void SetProtocol(JsonObject release, string protocol)
    {
        // Works on a copy of the entries because the object is changed inside the loop. Only
        // top-level strings starting with 1.7.1 change, and their suffix is kept: "1.7.1-g3"
        // becomes "1.8.0-g3".
        foreach (var (name, value) in release.ToList())
            if (value is JsonValue text && text.TryGetValue<string>(out var s) && s.StartsWith("1.7.1", StringComparison.Ordinal))
                release[name] = protocol + s["1.7.1".Length..];
    }
}
