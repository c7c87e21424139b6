using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>
/// A world's cache of loads by key that keeps misses too; emptied whenever the world's resource providers
/// are reinstalled, so no entry outlives the provider that loaded it. Each loader derives its own cache
/// type, which is the cache's key among the world's services.
/// </summary>
internal abstract class CachingAssetLoader<T> where T : class
{
    private readonly Dictionary<string, T?> _cache = new(StringComparer.Ordinal);

    protected CachingAssetLoader(EngineWorld world) => ResourceProviders.Of(world).ProvidersChanged += Clear;

    public int Count => _cache.Count;

    public bool TryGet(string key, out T? value) => _cache.TryGetValue(key, out value);

    public T? Store(string key, T? value) => _cache[key] = value;

    public void Clear() => _cache.Clear();
}
