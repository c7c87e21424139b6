/*
 * Brings the dedicated server's remote content up in one coroutine pass. InitializeSteps fetches
 * the release, checks its protocol against this build, checks that it names a server version, and
 * only then has ResourceBootstrapper download the content. A failed step reports false with a
 * message through onDone and ends the routine, so later steps can rely on the earlier ones. On
 * success the gameplay version is recorded before true is reported.
 */
using Boot;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;

namespace Code.Resource;

/// <summary>The dedicated server's content: the server package alone, routed under "Assets/Gameplay/".</summary>
public static class ServerPackageBootstrapper
{
    public const string PackageName = HotUpdatePackages.Server;
    public const string LocationPrefix = "Assets/Gameplay/";
    public const string RemoteConfigPath = "server/remote.json";

    /// <summary>One attempt; the caller retries after resetting the packages.</summary>
    public static IEnumerator<object?> Initialize(Action<bool, string> onDone) => StartupRoutine.Reporting(onDone, InitializeSteps);

    private static IEnumerator<object?> InitializeSteps(Action<bool, string> onDone)
    {
        HotUpdateRelease? release = null;
        // An iterator cannot return a value to its caller, so the fetch delivers through the
        // callback; release stays null when nothing is delivered.
        yield return ResourceBootstrapper.FetchRemoteRelease(RemoteConfigPath, r => release = r);
        if (release == null)
        {
            onDone(false, "获取 release.json 失败");
            yield break;
        }
        if (!ProtocolVersion.TryParse(Application.Version, out var local))
        {
            onDone(false, "无法解析服务器协议版本 " + Application.Version);
            yield break;
        }
        if (!release.IsProtocolCompatible(local))
        {
            onDone(false, $"协议不兼容: release={release.Protocol} 本机={local}");
            yield break;
        }
        var version = release.GetVersion(PackageName);
        // An empty string here means the release names no version for this package, which ends the
        // attempt before anything is downloaded.
        if (version.Length == 0)
        {
            onDone(false, "release.json 缺少 ServerPackage");
            yield break;
        }

        // The callback below fills these captured locals while the yielded routine runs. Starting
        // from false means that a routine ending without calling back counts as a failure.
        var ok = false;
        var error = "";
        yield return ResourceBootstrapper.PrepareRemoteContent(release, includeClientPackage: false, download: true, (s, e) =>
        {
            ok = s;
            error = e;
        });
        if (!ok)
        {
            onDone(false, error);
            yield break;
        }
        GameplayVersionState.SetServer(release.Gameplay.ToString());
        SDebug.LogInfo("[Resource] ServerPackage 就绪 version=" + version + " " + "gameplay=" + release.Gameplay);
        onDone(true, "");
    }
}
