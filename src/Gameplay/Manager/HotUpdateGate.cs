/*
 * Callers hand an action to EnsureReadyThen, which runs it at once when the gate is ready and
 * otherwise queues it and starts a single coroutine on a Runner object. That coroutine moves a
 * HotUpdateGateLogic through check, consent and install, calling ApplyRelease for each install
 * pass. The logic object decides between retry and giving up, while this class does the waiting,
 * the panels and the loading. Success ends in FinishReady, which empties the queue; the failure
 * and refusal paths end in QuitGame with the queue left as it is.
 */
using System.Globalization;
using Boot;
using Code.CommonUtil;
using Code.HotUpdate;
using Code.Resource;
using Framework.UI;
using QEX.Engine;
using UI.Panel;

namespace Manager;

/// <summary>
/// The one place that decides when the client may go on to the login: it fetches the release manifest,
/// checks the protocol, asks before a download, has both packages downloaded and installed and the client
/// assembly loaded, retries failures, and then runs the actions that waited for it. Phones take this road, and
/// so does a desktop client given a pinned content server; elsewhere the gate is open from the start. One per
/// world.
/// </summary>
public sealed class HotUpdateGate
{
    public const int MaxAttempts = HotUpdateGateLogic.DefaultMaxAttempts;
    public const string RunnerName = "[HotUpdateGate]";
    public const string FailedMessage = "更新失败，请检查网络后重启";

    private readonly EngineWorld _world;
    private HotUpdateGateLogic? _logic;
    /// <summary>
    /// Set when the routine starts and cleared only in FinishReady, so a run that ended in a quit
    /// request does not let a later call start a second routine.
    /// </summary>
    private bool _running;
    private BasePanel? _loading;
    private Runner? _runner;

    public HotUpdateGate(EngineWorld world, Func<bool>? isSupportedPlatform = null)
    {
        _world = world;
        SupportedPlatform = isSupportedPlatform ?? DefaultSupportedPlatform;
    }

    public static HotUpdateGate Of(EngineWorld world) => world.GetOrAddService(w => new HotUpdateGate(w));

    /// <summary>One real-time wait of 2 s between attempts, made once.</summary>
    public static readonly WaitForSecondsRealtime RetryDelay = new(2f);

    /// <summary>
    /// Called again on each read of IsSupportedPlatform, so a replaced delegate changes the answer
    /// of IsReady from the next read on.
    /// </summary>
    public Func<bool> SupportedPlatform { get; set; }

    public bool IsSupportedPlatform => SupportedPlatform();

    /// <summary>
    /// An unsupported platform is ready without any logic object; a supported one is not ready
    /// before its first routine has created one.
    /// </summary>
    public bool IsReady => !IsSupportedPlatform || _logic is { IsReady: true };

    public HotUpdateGateLogic? Logic => _logic;

    public List<Action> PendingActions { get; } = new();

    /// <summary>A phone or tablet player, or a desktop client with a pinned content server; never the dedicated server.</summary>
    public static bool DefaultSupportedPlatform() =>
        !Application.IsBatchMode && (Application.IsMobilePlatform || ContentServerSettings.IsPinnedServerConfigured);

    /// <summary>
    /// A ready gate invokes the action synchronously on the caller's stack, and exceptions then
    /// reach the caller, unlike those of queued actions. A null action only triggers the check.
    /// </summary>
    public void EnsureReadyThen(Action? action)
    {
        if (IsReady)
        {
            action?.Invoke();
            return;
        }
        // After a final failure or a declined update the action is dropped, not queued.
        if (_logic is { State: HotUpdateGateState.Failed or HotUpdateGateState.Cancelled }) return;
        // Delegates compare by method and target, so passing the same method of the same object
        // twice queues it once.
        if (action != null && !PendingActions.Contains(action)) PendingActions.Add(action);
        if (_running) return;
        _running = true;
        // The runner is kept between calls and made anew only when it is missing or no longer
        // alive.
        if (_runner == null || !Component.Alive(_runner))
        {
            var obj = new GameObject(RunnerName, _world);
            GameObject.DontDestroyOnLoad(obj);
            _runner = obj.AddComponent<Runner>();
        }
        _runner.StartCoroutine(Routine());
    }

    public void ShowLoading(string message)
    {
        // Only one loading panel is tracked, so the old one must go before its reference is
        // overwritten, or nothing here could hide it later.
        HideLoading();
        _loading = Panels?.ShowPanel("Loading", message);
    }

    public void HideLoading()
    {
        // The panel may already have been destroyed elsewhere; the reference is cleared either
        // way.
        if (_loading != null && Component.Alive(_loading)) Panels?.HidePanel(_loading);
        _loading = null;
    }

    public void UpdateLoadingMessage(string message)
    {
        if (_loading is LoadingPanel panel && Component.Alive(panel)) panel.SetMessage(message);
    }

    public static void QuitGame() => Application.Quit();

    private PanelManager? Panels => PanelManager.InstanceIn(_world);

    private IEnumerator<object?> Routine()
    {
        // Each run gets a fresh logic object.
        var logic = _logic = new HotUpdateGateLogic(MaxAttempts);
        logic.BeginCheck();
        ShowLoading("正在检查热更新...");

        HotUpdateRelease? release = null;
        while (true)
        {
            // Reset on each pass, so a fetch that ends without calling back counts as failed, just
            // like one that delivers null.
            var fetched = false;
            yield return ResourceBootstrapper.FetchRemoteRelease(r =>
            {
                release = r;
                fetched = true;
            });
            if (fetched && release != null) break;
            if (logic.CheckFailed(ResourceBootstrapper.RemoteEnabled ? "拉取更新信息失败" : "没有可用的更新渠道配置") == HotUpdateGateFailureAction.GiveUp)
            {
                yield return FailAndQuit(FailedMessage);
                yield break;
            }
            ShowLoading(RetryText("更新检查失败，正在重试（{0}/{1}）...", logic));
            yield return RetryDelay;
        }

        // The version and protocol checks come before the prompt and any download, so an
        // incompatible client fetches no packages. These failures are not retried.
        if (!ProtocolVersion.TryParse(Application.Version, out var local))
        {
            yield return FailAndQuit("客户端版本号无法解析：" + Application.Version);
            yield break;
        }
        if (!release.IsProtocolCompatible(local))
        {
            SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[HotUpdateGate] 协议不兼容 release={0} 本机={1}", release.Protocol, local));
            yield return FailAndQuit("客户端版本过旧，请更新客户端后重试");
            yield break;
        }
        var remoteClient = release.GetVersion(HotUpdatePackages.Client);
        var remoteServer = release.GetVersion(HotUpdatePackages.Server);
        if (remoteClient.Length == 0 || remoteServer.Length == 0)
        {
            SDebug.LogError("[HotUpdateGate] release 缺少包版本 client=" + remoteClient + " server=" + remoteServer);
            yield return FailAndQuit("更新信息不完整，请稍后重试");
            yield break;
        }
        var appliedClient = ResourceBootstrapper.AppliedVersion(HotUpdatePackages.Client);
        var appliedServer = ResourceBootstrapper.AppliedVersion(HotUpdatePackages.Server);
        var prompt = HotUpdateGateLogic.ShouldPromptUpdate(remoteClient, remoteServer, appliedClient, appliedServer);
        SDebug.LogInfo("[HotUpdateGate] client=" + remoteClient + " server=" + remoteServer + " "
                       + string.Format(CultureInfo.InvariantCulture, "appliedClient={0} appliedServer={1} prompt={2}", appliedClient, appliedServer, prompt));
        logic.CheckSucceeded(true, 0, remoteClient + "/" + remoteServer);

        if (prompt)
        {
            HideLoading();
            // Null means not answered yet; the loop below yields each frame until a button sets
            // it.
            bool? accepted = null;
            Panels?.ShowPanel("Prompt", string.Format(CultureInfo.InvariantCulture, "发现热更新（{0}），是否立即更新？", release.Gameplay),
                "更新", "退出", (Action)(() => accepted = true), (Action)(() => accepted = false));
            while (accepted == null) yield return null;
            if (accepted == false)
            {
                logic.DeclineUpdate();
                QuitGame();
                yield break;
            }
        }

        // Also called when no prompt was shown, so the logic moves on to the install step on both
        // paths.
        logic.AcceptUpdate();
        ShowLoading(prompt ? "正在下载安装更新..." : "正在加载最新资源...");
        // Without a prompt the first pass may not download and relies on what is already local;
        // any further pass sets this to true.
        var download = prompt;
        while (true)
        {
            var ok = false;
            var error = "";
            yield return ApplyRelease(release, download, (o, e) => (ok, error) = (o, e));
            if (ok)
            {
                logic.DownloadSucceeded();
                // The version is set before FinishReady, so the waiting actions already see it.
                GameplayVersionState.SetClient(release.Gameplay.ToString());
                SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[HotUpdateGate] 热更完成 gameplay={0}，放行登录", release.Gameplay));
                FinishReady();
                yield break;
            }
            // Missing local packages are recognised by a marker in the error text. This branch
            // skips DownloadFailed and the delay: it uses up no attempt and asks the player
            // instead.
            if (error.Contains(ResourceBootstrapper.CacheIncompletePrefix, StringComparison.Ordinal))
            {
                SDebug.LogWarning("[HotUpdateGate] 本地资源包缺失: " + error);
                yield return ResourceBootstrapper.ResetRemotePackages();
                HideLoading();
                bool? again = null;
                Panels?.ShowPanel("Prompt", "本地资源包缺失或已损坏，需要重新下载，是否继续？", "重新下载", "退出",
                    (Action)(() => again = true), (Action)(() => again = false));
                while (again == null) yield return null;
                if (again == false)
                {
                    QuitGame();
                    yield break;
                }
                download = true;
                ShowLoading("正在下载安装更新...");
                continue;
            }
            SDebug.LogWarning("[HotUpdateGate] 更新失败: " + error);
            var next = logic.DownloadFailed(error);
            // The reset runs before the give-up test, so packages are reset after the last failure
            // too.
            yield return ResourceBootstrapper.ResetRemotePackages();
            if (next == HotUpdateGateFailureAction.GiveUp)
            {
                yield return FailAndQuit(FailedMessage);
                yield break;
            }
            download = true;
            ShowLoading(RetryText("更新失败，正在重试（{0}/{1}）...", logic));
            yield return RetryDelay;
        }
    }

    /// <summary>Installs the release's packages (downloading when allowed), then the metadata and the client assembly.</summary>
    public IEnumerator<object?> ApplyRelease(HotUpdateRelease release, bool download, Action<bool, string> onDone)
    {
        // The steps run in order and stop at the first failure, with onDone called once on each
        // path. The progress object is new per pass, so the first report yields a text again.
        var progress = new HotUpdateGateProgress();
        var prepared = false;
        var error = "";
        yield return ResourceBootstrapper.PrepareRemoteContent(release, includeClientPackage: true, download, (ok, e) => (prepared, error) = (ok, e),
            (name, _, current, total) =>
            {
                // Report returns null while the whole percentage stays the same: 10 and then 15 of
                // 1000 bytes are both 1%, so the second leaves the panel alone.
                if (progress.Report(name, current, total) is { } text) UpdateLoadingMessage(text);
            });
        if (!prepared)
        {
            // Passed on without a prefix of its own; Routine searches this text for the cache
            // marker.
            onDone(false, error);
            yield break;
        }
        var metadataLoaded = false;
        yield return AotMetadataLoader.EnsureLoaded((ok, e) => (metadataLoaded, error) = (ok, e));
        if (!metadataLoaded)
        {
            onDone(false, "AOT 元数据加载失败: " + error);
            yield break;
        }
        var assemblyLoaded = false;
        yield return ClientHotAssembly.EnsureLoaded((ok, e) => (assemblyLoaded, error) = (ok, e));
        if (!assemblyLoaded)
        {
            onDone(false, "热更程序集加载失败: " + error);
            yield break;
        }
        onDone(true, "");
    }

    /// <summary>
    /// Callers follow this with yield break, so the routine does not carry on after the quit
    /// request.
    /// </summary>
    private IEnumerator<object?> FailAndQuit(string message)
    {
        HideLoading();
        var confirmed = false;
        Panels?.ShowPanel("Prompt", message, "确定", (Action)(() => confirmed = true));
        while (!confirmed) yield return null;
        QuitGame();
    }

    private void FinishReady()
    {
        HideLoading();
        _running = false;
        SDebug.LogInfo("[HotUpdateGate] 检查完成，放行登录");
        // The queue is copied and cleared before anything runs, so an action may call
        // EnsureReadyThen without disturbing the loop, and none is run twice.
        var actions = PendingActions.ToArray();
        PendingActions.Clear();
        foreach (var action in actions)
        {
            // One failing action is logged and the rest still run.
            try
            {
                action();
            }
            catch (Exception e)
            {
                SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[HotUpdateGate] 就绪回调失败: {0}", e));
            }
        }
    }

    /// <summary>
    /// Shows the number of the coming attempt: with Attempts at 1 the text reads 2 of MaxAttempts.
    /// </summary>
    private static string RetryText(string format, HotUpdateGateLogic logic) =>
        string.Format(CultureInfo.InvariantCulture, format, logic.Attempts + 1, MaxAttempts);

    /// <summary>Hosts the gate's routine; survives scene loads.</summary>
    public sealed class Runner : Component
    {
    }
}
