/*
 * Takes the game from its built-in resources to content packages fetched from a server, in
 * routines spread over frames. Initialize installs the built-in provider. FetchRemoteRelease reads
 * the boot configuration, then the release description, and keeps the configuration in a static
 * field. PrepareRemoteContent depends on that field, so a successful fetch has to come first. It
 * drops the old packages, loads a manifest for each new one, downloads what is missing and only
 * then switches the ResLoader providers.
 */
using System.Globalization;
using Boot;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Packages;

namespace Code.Resource;

/// <summary>
/// Puts the content packages in place and installs their providers: the built-in store at start-up, then
/// the client package as default provider and the server package under "Assets/Gameplay/". Every step is a
/// routine over frames that reports through its callback.
/// </summary>
public static class ResourceBootstrapper
{
    public const string PackageName = HotUpdatePackages.Client;
    public const string RemoteConfigPath = "hotupdate/remote.json";
    public const string AppliedPrefPrefix = "HotUpdate.Applied.";
    public const string CacheIncompletePrefix = "CACHE_INCOMPLETE:";

    /// <summary>
    /// Set by FetchRemoteRelease only after a release was fetched and parsed; PrepareSteps and
    /// InitializeHostSteps refuse to work while it is null or unusable. A later failed fetch leaves
    /// the earlier value in place.
    /// </summary>
    private static RemoteBootConfig? _remoteConfig;

    public static bool RemoteConfigured { get; private set; }
    /// <summary>
    /// Follows the configuration read by the latest FetchRemoteRelease; it stays true when the
    /// configuration is usable but the release could not be fetched.
    /// </summary>
    public static bool RemoteEnabled { get; private set; }

    public static IEnumerator<object?> Initialize()
    {
        if (EditorShortcuts.Enabled)
        {
            // With editor shortcuts on, the built-in provider is enough, so the bundle manager is
            // not started here.
            ResLoader.Initialize(new ResourcesResProvider());
            yield break;
        }
        EnsureBundleManager();
        ResLoader.Reset();
        ResLoader.Initialize(new ResourcesResProvider());
        SDebug.LogInfo("[Resource] 启动资源提供者已初始化（Resources，等待登录前热更）");
    }

    public static void EnsureBundleManager()
    {
        // The guard lets Initialize, PrepareSteps and ResetRemotePackages each call this without
        // starting the manager twice.
        if (!AssetPackages.IsInitialized) AssetPackages.Initialize();
    }

    /// <summary>
    /// The version PrepareSteps stored after installing the package's provider, or an empty string
    /// when none was stored.
    /// </summary>
    public static string AppliedVersion(string packageName) => Preferences.GetString(AppliedPrefPrefix + packageName, "");

    public static IEnumerator<object?> FetchRemoteRelease(Action<HotUpdateRelease?> onDone) => FetchRemoteRelease(RemoteConfigPath, onDone);

    public static IEnumerator<object?> FetchRemoteRelease(string configPath, Action<HotUpdateRelease?> onDone)
    {
        RemoteBootConfig? config = null;
        // The next line relies on this nested routine having finished, because its callback is
        // what fills config.
        yield return ReadRemoteConfig(configPath, c => config = c);
        RemoteConfigured = config != null;
        RemoteEnabled = config?.IsUsable == true;
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[Resource] 远程配置 configured={0} enabled={1} ", RemoteConfigured, RemoteEnabled)
                       + "baseUrl=" + (RemoteEnabled ? config!.BaseUrl : "无"));
        if (!RemoteEnabled)
        {
            // Null stands for both a disabled remote and a failed fetch; callers tell them apart
            // by RemoteEnabled.
            onDone(null);
            yield break;
        }

        HotUpdateRelease? release = null;
        yield return FetchRelease(config!, r => release = r);
        if (release != null)
        {
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[Resource] release 协议={0} gameplay={1} ", release.Protocol, release.Gameplay)
                           + "client=" + release.GetVersion(HotUpdatePackages.Client) + " server=" + release.GetVersion(HotUpdatePackages.Server));
            _remoteConfig = config;
        }
        else SDebug.LogWarning("[Resource] 获取 release.json 失败");
        onDone(release);
    }

    public static IEnumerator<object?> ReadRemoteConfig(string configPath, Action<RemoteBootConfig> onDone)
    {
        // The path is relative to the configuration folder, which an environment variable can move
        // away from the shipped files.
        var url = LocalFileUrl.FromPath(Path.Combine(ContentServerSettings.RemoteConfigFolder, configPath));
        using var request = WebGetRequest.Get(url, 5);
        yield return request.Wait();
        if (request.Succeeded) onDone(RemoteBootConfig.Parse(request.Text));
        else
        {
            SDebug.LogWarning("[Resource] 读取远程配置失败: " + request.Error + " url=" + url);
            // A failed read still hands over a configuration, the disabled one, so the callback
            // runs on both paths.
            onDone(RemoteBootConfig.Disabled);
        }
    }

    public static IEnumerator<object?> FetchRelease(RemoteBootConfig remote, Action<HotUpdateRelease?> onDone)
    {
        var url = remote.BaseUrl + "/" + HotUpdateRelease.FileName;
        using var request = WebGetRequest.Get(url, 8);
        yield return request.Wait();
        if (!request.Succeeded)
        {
            SDebug.LogWarning("[Resource] 获取 release.json 失败: " + request.Error + " url=" + url);
            onDone(null);
            yield break;
        }
        // A failed request and an unreadable body both end as null with a logged reason, and
        // onDone runs once on each path.
        if (HotUpdateRelease.TryParse(request.Text, out var release, out var error)) onDone(release);
        else
        {
            SDebug.LogWarning("[Resource] release.json 无效: " + error + " url=" + url);
            onDone(null);
        }
    }

    /// <summary>
    /// With download false this only uses what is cached: if files are missing it fails with
    /// CACHE_INCOMPLETE: and their number, otherwise it installs the packages just as a downloading
    /// call does.
    /// </summary>
    public static IEnumerator<object?> PrepareRemoteContent(HotUpdateRelease? release, bool includeClientPackage, bool download,
        Action<bool, string> onDone, Action<string, float, long, long>? onProgress = null) =>
        StartupRoutine.Reporting(onDone, report => PrepareSteps(release, includeClientPackage, download, report, onProgress));

    private static IEnumerator<object?> PrepareSteps(HotUpdateRelease? release, bool includeClientPackage, bool download,
        Action<bool, string> onDone, Action<string, float, long, long>? onProgress)
    {
        if (release == null || _remoteConfig?.IsUsable != true)
        {
            onDone(false, "远程资源配置不可用");
            yield break;
        }
        if (!ProtocolVersion.TryParse(Application.Version, out var local))
        {
            onDone(false, "无法解析本机协议版本 " + Application.Version);
            yield break;
        }
        // The checks up to here run before anything is torn down, so an incompatible release
        // leaves the current packages and providers untouched.
        if (!release.IsProtocolCompatible(local))
        {
            onDone(false, $"协议不兼容: release={release.Protocol} 本机={local}");
            yield break;
        }
        EnsureBundleManager();
        var names = includeClientPackage ? new[] { HotUpdatePackages.Client, HotUpdatePackages.Server } : new[] { HotUpdatePackages.Server };
        // Removes earlier packages of the same names before they are created again. From here on a
        // failing step leaves the game on the built-in provider that the reset installs.
        yield return ResetRemotePackages();

        var jobs = new List<PackageJob>();
        foreach (var name in names)
        {
            var version = release.GetVersion(name);
            if (version.Length == 0)
            {
                onDone(false, "release.json 缺少 " + name);
                yield break;
            }
            var package = AssetPackages.CreatePackage(name);
            // Declared inside the loop so that each package starts without an error; it stays null
            // unless the manifest steps report a failure.
            string? error = null;
            yield return InitializeHostPackageManifest(package, name, version, e => error = e);
            if (error != null)
            {
                onDone(false, name + ": " + error);
                yield break;
            }
            ResourceDownloader downloader;
            try
            {
                // Created even when download is false, because its TotalDownloadCount is what
                // tells how many files the cache lacks.
                downloader = package.CreateResourceDownloader(download ? 10 : 1, 3, 60);
            }
            catch (Exception e)
            {
                onDone(false, name + ": " + e.Message);
                yield break;
            }
            jobs.Add(new PackageJob(name, package, version, downloader));
        }

        // Counts over all packages: 3 files missing from one and 2 from the other make 5, reported
        // as CACHE_INCOMPLETE:5 when downloading is off.
        var missing = jobs.Sum(j => j.Downloader?.TotalDownloadCount ?? 0);
        if (missing > 0 && !download)
        {
            onDone(false, CacheIncompletePrefix + missing.ToString(CultureInfo.InvariantCulture));
            yield break;
        }

        if (download)
        {
            foreach (var job in jobs)
            {
                if (job.HasFiles)
                {
                    SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[Resource] {0} 开始下载 {1} 个文件 ", job.Name, job.Downloader!.TotalDownloadCount)
                                   + string.Format(CultureInfo.InvariantCulture, "{0}KB", job.Downloader.TotalDownloadBytes / 1024));
                    // Every download is started before the waiting loop below, so the packages
                    // load side by side.
                    job.Downloader.BeginDownload();
                }
                else SDebug.LogInfo("[Resource] " + job.Name + " 无差异文件，直接使用缓存");
            }
            while (true)
            {
                var running = false;
                // Visits all jobs instead of stopping at the first unfinished one, so each reports
                // its progress in every frame; finished jobs keep reporting until the last is
                // done.
                foreach (var job in jobs.Where(j => j.HasFiles))
                {
                    var d = job.Downloader!;
                    if (!d.IsDone) running = true;
                    onProgress?.Invoke(job.Name, d.Progress, d.CurrentDownloadBytes, d.TotalDownloadBytes);
                }
                if (!running) break;
                yield return null;
            }
            // Results are examined once all downloads have ended, and the first failed job ends
            // the routine before any provider is switched.
            foreach (var job in jobs.Where(j => j.HasFiles))
            {
                var d = job.Downloader!;
                onProgress?.Invoke(job.Name, 1f, d.TotalDownloadBytes, d.TotalDownloadBytes);
                if (d.Status != OperationStatus.Succeed)
                {
                    onDone(false, job.Name + ": 下载失败: " + d.Error);
                    yield break;
                }
            }
        }

        // Reached only when every package is complete, so the loader never points at a
        // half-downloaded one. The default provider goes in first, then the one for the server
        // package's prefix.
        ResLoader.Reset();
        var client = jobs.FirstOrDefault(j => j.Name == HotUpdatePackages.Client);
        if (client != null)
        {
            ResLoader.Initialize(new BundlePackageProvider(client.Package));
            // Stored after the provider is installed, so a failed preparation does not change what
            // AppliedVersion returns.
            Preferences.SetString(AppliedPrefPrefix + HotUpdatePackages.Client, release.GetVersion(HotUpdatePackages.Client));
        }
        else ResLoader.Initialize(new ResourcesResProvider());
        var server = jobs.FirstOrDefault(j => j.Name == HotUpdatePackages.Server);
        if (server != null)
        {
            ResLoader.Register(ServerPackageBootstrapper.LocationPrefix, new BundlePackageProvider(server.Package));
            Preferences.SetString(AppliedPrefPrefix + HotUpdatePackages.Server, release.GetVersion(HotUpdatePackages.Server));
        }
        onDone(true, "");
    }

    /// <summary>
    /// Drops the success flag of the two-argument reporter, since InitializeHostSteps calls back
    /// only on failure; callers take silence as success.
    /// </summary>
    public static IEnumerator<object?> InitializeHostPackageManifest(AssetPackage package, string packageName, string version, Action<string> onError) =>
        StartupRoutine.Reporting((_, error) => onError(error), report => InitializeHostSteps(package, packageName, version, error => report(false, error)));

    private static IEnumerator<object?> InitializeHostSteps(AssetPackage package, string packageName, string version, Action<string> onError)
    {
        if (_remoteConfig?.IsUsable != true)
        {
            onError("远程资源配置不可用");
            yield break;
        }
        var root = _remoteConfig.PackageUrl(packageName, version);
        PackageOperation init;
        // Only the starting call is inside the try, because C# forbids yield return in a try block
        // with a catch. Failures during the operation show up in its Status after the wait.
        try
        {
            init = package.InitializeAsync(new HostPlayModeParameters(new PackageRemoteServices(root)));
        }
        catch (Exception e)
        {
            onError("Host 初始化异常: " + e.Message);
            yield break;
        }
        yield return init.Wait();
        if (init.Status != OperationStatus.Succeed)
        {
            onError("Host 初始化失败: " + init.Error);
            yield break;
        }

        PackageOperation update;
        try
        {
            // The manifest is requested for the exact version named by the release, and only once
            // initialization has succeeded.
            update = package.UpdatePackageManifestAsync(version, 60);
        }
        catch (Exception e)
        {
            onError("远程清单更新异常: " + e.Message);
            yield break;
        }
        yield return update.Wait();
        if (update.Status != OperationStatus.Succeed) onError("远程清单更新失败: " + update.Error);
    }

    /// <summary>
    /// Drops both remote packages, the client one too when only the server package is about to be
    /// prepared, and returns the loader to built-in resources.
    /// </summary>
    public static IEnumerator<object?> ResetRemotePackages(Action? onDone = null)
    {
        EnsureBundleManager();
        yield return DestroyPackage(HotUpdatePackages.Client);
        yield return DestroyPackage(HotUpdatePackages.Server);
        ResLoader.Reset();
        ResLoader.Initialize(new ResourcesResProvider());
        onDone?.Invoke();
    }

    public static IEnumerator<object?> DestroyPackage(string packageName)
    {
        var package = AssetPackages.GetPackage(packageName);
        // An absent package counts as already destroyed, so a first run passes straight through.
        if (package == null) yield break;
        var op = package.DestroyAsync();
        yield return op.Wait();
        // Removed only after the destroy operation has ended, so the package stays registered
        // under its name until then.
        AssetPackages.RemovePackage(packageName);
    }

    /// <summary>One package being prepared.</summary>
    public sealed class PackageJob(string name, AssetPackage package, string version, ResourceDownloader? downloader)
    {
        public string Name { get; } = name;
        public AssetPackage Package { get; } = package;
        public string Version { get; } = version;
        public ResourceDownloader? Downloader { get; } = downloader;
        /// <summary>
        /// False for a fully cached package, whose count is 0; such a job is neither started nor
        /// polled, yet its package is still installed.
        /// </summary>
        public bool HasFiles => Downloader != null && Downloader.TotalDownloadCount > 0;
    }
}
