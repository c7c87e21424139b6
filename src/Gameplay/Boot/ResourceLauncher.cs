using Code.Resource;
using QEX.Engine;

namespace Boot;

/// <summary>The start-up hook: before the first scene loads, installs the built-in provider.</summary>
public static class ResourceLauncher
{
    public const string ObjectName = "[ResourceLauncher]";

    public static GameObject AutoStart()
    {
        var obj = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(obj);
        var runner = obj.AddComponent<Runner>();
        runner.StartCoroutine(ResourceBootstrapper.Initialize());
        return obj;
    }

    /// <summary>Hosts the start-up routines; no behaviour of its own.</summary>
    public sealed class Runner : Component
    {
    }
}
