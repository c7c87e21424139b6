using System.Globalization;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;

namespace Code.Resource;

/// <summary>
/// Registers the 28 networked templates of the server package in the fixed order client and server share:
/// the 16 templates of <see cref="GameplayPrefabCatalog"/>, then the 12 maps of <see cref="GameplayMapCatalog"/>.
/// Registration is done once per world, into its network manager.
/// </summary>
public static class GameplayPrefabRegistry
{
    /// <summary>The networking framework's component that makes a template spawnable.</summary>
    public const string NetworkObjectComponent = "NetworkObject";

    private const int MaxManagerLookups = 120;

    /// <summary>Whether the current world's templates are registered.</summary>
    public static bool IsRegistered => EngineWorld.Current.GetService<Registration>() != null;

    public static int TotalCount => GameplayPrefabCatalog.Names.Length + GameplayMapCatalog.Names.Length;

    public static string LocationAt(int index) =>
        index < GameplayPrefabCatalog.Names.Length
            ? "Prefabs/" + GameplayPrefabCatalog.Names[index]
            : "Maps/" + GameplayMapCatalog.Names[index - GameplayPrefabCatalog.Names.Length];

    public static bool RegisterAll(INetworkPrefabTarget? networkManager)
    {
        if (networkManager == null)
        {
            SDebug.LogError("[Gameplay] NetworkManager 为空，无法注册网络 prefab");
            return false;
        }
        if (IsRegistered) return true;
        if (networkManager.SpawnablePrefabs == null)
        {
            SDebug.LogError("[Gameplay] NetworkManager.SpawnablePrefabs 为空，无法注册网络 prefab");
            return false;
        }
        var objects = new Prefab[TotalCount];
        for (var i = 0; i < objects.Length; i++)
        {
            if (!TryLoad(LocationAt(i), out var networkObject)) return false;
            objects[i] = networkObject!;
        }
        Commit(networkManager, objects);
        MarkRegistered();
        return true;
    }

    /// <summary>
    /// The same registration spread over frames, one template per frame; callers read <see cref="IsRegistered"/>.
    /// Without a manager it waits for <paramref name="findManager"/> (the current world's network manager by default).
    /// </summary>
    public static IEnumerator<object?> RegisterAllAsync(INetworkPrefabTarget? networkManager, Func<INetworkPrefabTarget?>? findManager = null)
    {
        if (IsRegistered) yield break;
        findManager ??= NetworkManagerPrefabTarget.FindCurrent;
        for (var lookups = 0; networkManager == null; )
        {
            networkManager = findManager();
            if (networkManager != null) break;
            if (++lookups >= MaxManagerLookups)
            {
                SDebug.LogError("[Gameplay] 等不到 NetworkManager，网络 prefab 无法注册");
                yield break;
            }
            yield return null;
        }
        if (networkManager.SpawnablePrefabs == null)
        {
            SDebug.LogError("[Gameplay] NetworkManager.SpawnablePrefabs 为空，无法注册网络 prefab");
            yield break;
        }
        var objects = new Prefab[TotalCount];
        for (var i = 0; i < objects.Length; i++)
        {
            if (!TryLoad(LocationAt(i), out var networkObject)) yield break;
            objects[i] = networkObject!;
            if (i < objects.Length - 1) yield return null;
        }
        Commit(networkManager, objects);
        MarkRegistered();
    }

    public static bool TryLoad(string resourcePath, out Prefab? networkObject)
    {
        networkObject = null;
        Prefab? template;
        try
        {
            // The loader's own cached instance: spawns find their template by reference.
            template = ResLoader.LoadSync<Prefab>(ResourceLocationMapper.Gameplay(resourcePath));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            SDebug.LogError("[Gameplay] " + resourcePath + " 加载失败，放弃注册: " + e.Message);
            return false;
        }
        if (template == null)
        {
            SDebug.LogError("[Gameplay] " + resourcePath + " 找不到，放弃注册");
            return false;
        }
        // A component no assembly holds would only fail when the template is first spawned.
        if (ContentTemplate.SourceOf(template)?.FindUnknownComponentType() is { } unknown)
        {
            SDebug.LogError("[Gameplay] " + resourcePath + " 加载失败，放弃注册: Component type " + unknown + " not found.");
            return false;
        }
        if (ContentTemplate.SourceOf(template)?.HasComponent(NetworkObjectComponent) != true)
        {
            SDebug.LogError("[Gameplay] " + resourcePath + " 没有 NetworkObject，放弃注册");
            return false;
        }
        networkObject = template;
        return true;
    }

    public static bool Commit(INetworkPrefabTarget networkManager, Prefab[] networkObjects)
    {
        var list = networkManager.SpawnablePrefabs!;
        foreach (var networkObject in networkObjects) list.AddObject(networkObject);
        list.InitializePrefabRange(0);
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[Gameplay] 已注册 {0} 个网络 prefab", networkObjects.Length)
                       + string.Format(CultureInfo.InvariantCulture, "（{0} 网络对象 + {1} 地图，顺序固定，双端一致）", GameplayPrefabCatalog.Names.Length, GameplayMapCatalog.Names.Length));
        return true;
    }

    private static void MarkRegistered() => EngineWorld.Current.SetService(new Registration());

    /// <summary>Present in a world once its templates are registered.</summary>
    private sealed class Registration;
}
