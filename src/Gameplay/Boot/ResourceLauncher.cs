using Code.CommonUtil;
using Code.Resource;
using QEX.Engine;

namespace Boot;

/// <summary>
/// The start-up hook: before the first scene loads, installs the built-in provider; a desktop client then
/// installs the packages shipped with it and loads the client assembly from its client package.
/// </summary>
public static class ResourceLauncher
{
    public const string ObjectName = "[ResourceLauncher]";

    public static GameObject AutoStart()
    {
        var obj = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(obj);
        var runner = obj.AddComponent<Runner>();
        runner.StartCoroutine(Startup());
        return obj;
    }

    private static IEnumerator<object?> Startup()
    {
        yield return ResourceBootstrapper.Initialize();
        if (!ShippedPackages.AppliesToThisProcess || EditorShortcuts.Enabled) yield break;
        var installed = false;
        yield return ShippedPackages.Install((ok, error) =>
        {
            installed = ok;
            if (!ok) SDebug.LogError("[Resource] 随包资源安装失败: " + error);
        });
        if (!installed) yield break;
        // The client package's panels are built from the client assembly's components.
        yield return ClientHotAssembly.EnsureLoaded((ok, error) =>
        {
            if (!ok) SDebug.LogError("[Resource] 客户端热更程序集加载失败: " + error);
        });
    }

    /// <summary>Hosts the start-up routines; no behaviour of its own.</summary>
    public sealed class Runner : Component
    {
    }
}
