/*
 * Serves assets from the engine's built-in store by first turning a location into a store path
 * through ResourceLocationMapper. Loading and existence checks share that mapping step, where an
 * ArgumentException means the location has no path in this store. A load then logs a warning and
 * gives null, an existence check gives false, and InstantiateAsync turns the null into an
 * exception.
 */
using Code.HotUpdate;
using QEX.Engine;

namespace Code.Resource;

/// <summary>The provider over the engine's built-in resource store; only "Assets/Resources/" templates live there.</summary>
public sealed class ResourcesResProvider : IResProvider, ILocationChecker
{
    public T? LoadSync<T>(string location) where T : class
    {
        string path;
        try
        {
            path = ResourceLocationMapper.ToResourcesPath(location);
        }
        catch (ArgumentException)
        {
            EngineLog.Warning("[Resource] " + ResourceLocationMapper.BundleManagerName + " 不可用，bundle 资源无法从 Resources 回退: " + location);
            return null;
        }
        return BuiltInResources.Load<T>(path);
    }

    /// <summary>
    /// The load runs to its end on the calling thread, so the returned task is already completed.
    /// </summary>
    public Task<T?> LoadAsync<T>(string location) where T : class => Task.FromResult(LoadSync<T>(location));

    public Task<GameObject?> InstantiateAsync(string location, Transform? parent)
    {
        // An unmappable location and a missing template both arrive here as null, so both throw.
        // The throw comes from the call itself, before any task exists.
        var template = LoadSync<Prefab>(location) ?? throw new InvalidOperationException("Resources 找不到资源: " + location);
        return Task.FromResult<GameObject?>(template.Instantiate(parent));
    }

    public void Release(object? asset)
    {
    }

    public bool LocationExists(string? location)
    {
        if (string.IsNullOrEmpty(location)) return false;
        try
        {
            return BuiltInResources.Exists(ResourceLocationMapper.ToResourcesPath(location));
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
