using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>
/// The one entry point for asset loads by location: a default provider plus providers routed by location
/// prefix, where the longest matching prefix wins.
/// </summary>
public static class ResLoader
{
    private const string NotInitialized = "ResLoader 尚未初始化，请先等待启动流程完成资源包初始化";

    private static readonly List<Route> RouteList = new();

    /// <summary>The default provider, or null.</summary>
    public static IResProvider? Provider { get; private set; }

    public static IReadOnlyList<Route> Routes => RouteList;

    /// <summary>A default provider is installed; routes alone do not make the loader ready.</summary>
    public static bool IsReady => Provider != null;

    /// <summary>Raised after every change of the installed providers, so caches of loaded assets can be dropped.</summary>
    public static event Action? ProvidersChanged;

    public static void Initialize(IResProvider provider)
    {
        Provider = provider ?? throw new ArgumentNullException(nameof(provider));
        ProvidersChanged?.Invoke();
    }

    public static void Register(string locationPrefix, IResProvider provider)
    {
        ArgumentNullException.ThrowIfNull(locationPrefix);
        if (string.IsNullOrWhiteSpace(locationPrefix)) throw new ArgumentException("location 前缀不能为空", nameof(locationPrefix));
        ArgumentNullException.ThrowIfNull(provider);
        RouteList.Add(new Route(locationPrefix, provider));
        ProvidersChanged?.Invoke();
    }

    public static void Reset()
    {
        Provider = null;
        RouteList.Clear();
        ProvidersChanged?.Invoke();
    }

    public static IResProvider Resolve(string? location)
    {
        IResProvider? best = null;
        var bestLength = -1;
        if (location != null)
        {
            foreach (var route in RouteList)
            {
                if (route.Prefix.Length > bestLength && location.StartsWith(route.Prefix, StringComparison.Ordinal))
                {
                    best = route.Provider;
                    bestLength = route.Prefix.Length;
                }
            }
        }
        return best ?? Provider ?? throw new InvalidOperationException(NotInitialized);
    }

    public static T? LoadSync<T>(string location) where T : class => Resolve(location).LoadSync<T>(location);

    public static Task<T?> LoadAsync<T>(string location) where T : class => Resolve(location).LoadAsync<T>(location);

    public static Task<GameObject?> InstantiateAsync(string location, Transform? parent = null) => Resolve(location).InstantiateAsync(location, parent);

    /// <summary>
    /// Gives an asset back to the provider that loaded it: a routed provider that holds the asset releases
    /// it, anything else goes to the default provider.
    /// </summary>
    public static void Release(object? asset)
    {
        foreach (var route in RouteList)
        {
            if (route.Provider is IAssetOwnership owner && owner.Owns(asset))
            {
                route.Provider.Release(asset);
                return;
            }
        }
        (Provider ?? throw new InvalidOperationException(NotInitialized)).Release(asset);
    }

    public static bool Exists(string? location)
    {
        if (string.IsNullOrEmpty(location)) return false;
        var provider = Resolve(location);
        return provider is not ILocationChecker checker || checker.LocationExists(location);
    }

    public static IReadOnlyList<string> GetLocationsByTag(string? tag)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Collect(IResProvider? provider)
        {
            if (provider is not ITaggedResProvider tagged) return;
            foreach (var location in tagged.GetLocationsByTag(tag))
                if (!string.IsNullOrEmpty(location) && seen.Add(location)) result.Add(location);
        }
        foreach (var route in RouteList) Collect(route.Provider);
        Collect(Provider);
        return result.AsReadOnly();
    }

    /// <summary>One routed provider: locations starting with the prefix go to it.</summary>
    public readonly record struct Route(string Prefix, IResProvider Provider);
}
