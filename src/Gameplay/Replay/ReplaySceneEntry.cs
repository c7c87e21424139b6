using Code.CommonUtil;
using QEX.Engine;

namespace Replay;

/// <summary>
/// Placed in the replay scene: adds the client assembly's playback component to its own object, found by
/// name among the loaded assemblies, since the app never references that assembly.
/// </summary>
public sealed class ReplaySceneEntry : Component
{
    public const string SceneName = "Replay";
    public const string DefaultBootstrapType = "Replay.ReplayBootstrap, QEX.HotUpdate.Client";

    public string HotBootstrapType = DefaultBootstrapType;

    protected override void Start()
    {
        if (World.Scenes.ActiveScene.Name != SceneName) return;
        var type = FindLoadedType(HotBootstrapType);
        if (type == null || !typeof(Component).IsAssignableFrom(type))
        {
            SDebug.LogError("[Replay] 找不到热更回放入口 " + HotBootstrapType + "，确认热更程序集已加载");
            return;
        }
        GameObject.AddComponent(type);
    }

    /// <summary>"Namespace.Type, Assembly" among the assemblies already loaded; nothing is loaded from disk for it.</summary>
    public static Type? FindLoadedType(string assemblyQualifiedName)
    {
        var comma = assemblyQualifiedName.IndexOf(',');
        if (comma <= 0) return null;
        var typeName = assemblyQualifiedName[..comma].Trim();
        var assemblyName = assemblyQualifiedName[(comma + 1)..].Trim();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!string.Equals(assembly.GetName().Name, assemblyName, StringComparison.Ordinal)) continue;
            if (assembly.GetType(typeName, throwOnError: false) is { } type) return type;
        }
        return null;
    }
}
