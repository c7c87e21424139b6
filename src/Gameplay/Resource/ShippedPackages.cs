using Boot;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Packages;

namespace Code.Resource;

/// <summary>
/// The desktop build's content: both packages shipped beside the app with their "release.json", opened
/// from that folder and checked file by file against their manifests, then installed as a download would be.
/// </summary>
public static class ShippedPackages
{
    /// <summary>The folder of the shipped packages; "packages" beside the app by default.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "packages");

    public static bool IsAvailable => File.Exists(Path.Combine(Folder, HotUpdateRelease.FileName));

    /// <summary>Whether a headless run is a client's session (a host without a window) rather than the dedicated server.</summary>
    public static bool HeadlessClient { get; set; }

    /// <summary>
    /// Desktop clients, with or without a window, use the shipped content; phones download it, the dedicated
    /// server fetches its own, and a windowed desktop client given a pinned content server updates from it
    /// through the update gate instead.
    /// </summary>
    public static bool AppliesToThisProcess =>
        !Application.IsMobilePlatform && (Application.IsBatchMode ? HeadlessClient : !ContentServerSettings.IsPinnedServerConfigured) && IsAvailable;

    public static IEnumerator<object?> Install(Action<bool, string> onDone) => StartupRoutine.Reporting(onDone, InstallSteps);

    private static IEnumerator<object?> InstallSteps(Action<bool, string> onDone)
    {
        HotUpdateRelease? release;
        try
        {
            release = HotUpdateRelease.Parse(File.ReadAllText(Path.Combine(Folder, HotUpdateRelease.FileName)));
        }
        catch (Exception e)
        {
            onDone(false, e.Message);
            yield break;
        }
        if (!ProtocolVersion.TryParse(Application.Version, out var local) || !release.IsProtocolCompatible(local))
        {
            onDone(false, $"协议不兼容: release={release.Protocol} 本机={Application.Version}");
            yield break;
        }
        yield return ResourceBootstrapper.ResetRemotePackages();

        var packages = new Dictionary<string, AssetPackage>(StringComparer.Ordinal);
        foreach (var name in new[] { HotUpdatePackages.Client, HotUpdatePackages.Server })
        {
            var package = AssetPackages.CreatePackage(name);
            var init = package.InitializeAsync(new OfflinePlayModeParameters(Path.Combine(Folder, name)));
            yield return init.Wait();
            var update = init.Status == OperationStatus.Succeed ? package.UpdatePackageManifestAsync(release.GetVersion(name), 60) : init;
            yield return update.Wait();
            if (update.Status != OperationStatus.Succeed)
            {
                onDone(false, name + ": " + update.Error);
                yield break;
            }
            int missing;
            try
            {
                missing = package.CreateResourceDownloader(1, 0, 60).TotalDownloadCount;
            }
            catch (Exception e)
            {
                onDone(false, name + ": " + e.Message);
                yield break;
            }
            if (missing > 0)
            {
                onDone(false, name + ": " + ResourceBootstrapper.CacheIncompletePrefix + missing);
                yield break;
            }
            packages[name] = package;
        }

        ResLoader.Reset();
        ResLoader.Initialize(new BundlePackageProvider(packages[HotUpdatePackages.Client]));
        ResLoader.Register(ServerPackageBootstrapper.LocationPrefix, new BundlePackageProvider(packages[HotUpdatePackages.Server]));
        GameplayVersionState.SetClient(release.Gameplay.ToString());
        SDebug.LogInfo("[Resource] 已安装随包资源 client=" + release.GetVersion(HotUpdatePackages.Client) + " server=" + release.GetVersion(HotUpdatePackages.Server));
        onDone(true, "");
    }
}
