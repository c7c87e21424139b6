using Code.CommonUtil;
using QEX.Engine;

namespace Code.Resource;

/// <summary>
/// The match's network helper object (spawn report, binding, sound and interface channels, the map's
/// synchroniser): a server-package template registered right after the game's 28 networked templates, so
/// it has the same position on the server and on every client.
/// </summary>
public static class NetworkHelperTemplate
{
    public const string ResourcePath = "Prefabs/NetworkHelper";

    /// <summary>The template registered in the current world, or null before.</summary>
    public static Prefab? Registered => EngineWorld.Current.GetService<Registration>()?.Template;

    /// <summary>Loads the template and appends it to the registry; false (logged) when it cannot be registered.</summary>
    public static bool Register(INetworkPrefabTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Registered != null) return true;
        if (!GameplayPrefabRegistry.IsRegistered)
        {
            SDebug.LogError("[Gameplay] 网络 prefab 尚未注册，NetworkHelper 不能排在它们之后");
            return false;
        }
        if (!GameplayPrefabRegistry.TryLoad(ResourcePath, out var template) || target.SpawnablePrefabs is not { } list) return false;
        list.AddObject(template!);
        list.InitializePrefabRange(list.Count - 1);
        EngineWorld.Current.SetService(new Registration(template!));
        return true;
    }

    private sealed record Registration(Prefab Template);
}
