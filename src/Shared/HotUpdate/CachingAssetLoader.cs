namespace Code.HotUpdate;

/// <summary>
/// A cache of loads by key that keeps misses too; emptied whenever the resource providers are reinstalled,
/// so no entry outlives the provider that loaded it.
/// </summary>
internal sealed class CachingAssetLoader<T> where T : class
{
    private readonly Dictionary<string, T?> _cache = new(StringComparer.Ordinal);

    public CachingAssetLoader() => ResLoader.ProvidersChanged += Clear;

    public int Count => _cache.Count;

    public bool TryGet(string key, out T? value) => _cache.TryGetValue(key, out value);

    public T? Store(string key, T? value) => _cache[key] = value;

    public void Clear() => _cache.Clear();
}
