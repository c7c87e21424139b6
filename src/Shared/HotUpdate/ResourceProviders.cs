using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>
/// The resource providers a world loads from: a default provider plus providers routed by location
/// prefix, where the longest matching prefix wins. <see cref="ResLoader"/> reaches the current world's.
/// </summary>
public sealed class ResourceProviders
{
    internal const string NotInitialized = "ResLoader 尚未初始化，请先等待启动流程完成资源包初始化";

    private readonly List<ResLoader.Route> _routes = new();

    /// <summary>The providers of a world, added to it on first use.</summary>
    public static ResourceProviders Of(EngineWorld world) => world.GetOrAddService(_ => new ResourceProviders());

    /// <summary>The default provider, or null.</summary>
    public IResProvider? Provider { get; private set; }

    public IReadOnlyList<ResLoader.Route> Routes => _routes;

    /// <summary>A default provider is installed; routes alone do not make the loader ready.</summary>
    public bool IsReady => Provider != null;

    /// <summary>Raised after every change of the installed providers, so caches of loaded assets can be dropped.</summary>
    public event Action? ProvidersChanged;

    public void Initialize(IResProvider provider)
    {
        Provider = provider ?? throw new ArgumentNullException(nameof(provider));
        ProvidersChanged?.Invoke();
    }

    public void Register(string locationPrefix, IResProvider provider)
    {
        ArgumentNullException.ThrowIfNull(locationPrefix);
        if (string.IsNullOrWhiteSpace(locationPrefix)) throw new ArgumentException("location 前缀不能为空", nameof(locationPrefix));
        ArgumentNullException.ThrowIfNull(provider);
        _routes.Add(new ResLoader.Route(locationPrefix, provider));
        ProvidersChanged?.Invoke();
    }

    public void Reset()
    {
        Provider = null;
        _routes.Clear();
        ProvidersChanged?.Invoke();
    }

    public IResProvider Resolve(string? location)
    {
        IResProvider? best = null;
        var bestLength = -1;
        if (location != null)
        {
            foreach (var route in _routes)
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

    /// <summary>
    /// Gives an asset back to the provider that loaded it: a routed provider that holds the asset releases
    /// it, anything else goes to the default provider.
    /// </summary>
    public void Release(object? asset)
    {
        foreach (var route in _routes)
        {
            if (route.Provider is IAssetOwnership owner && owner.Owns(asset))
            {
                route.Provider.Release(asset);
                return;
            }
        }
        (Provider ?? throw new InvalidOperationException(NotInitialized)).Release(asset);
    }

    public bool Exists(string? location)
    {
        if (string.IsNullOrEmpty(location)) return false;
        var provider = Resolve(location);
        return provider is not ILocationChecker checker || checker.LocationExists(location);
    }

    public IReadOnlyList<string> GetLocationsByTag(string? tag)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Collect(IResProvider? provider)
        {
            if (provider is not ITaggedResProvider tagged) return;
            foreach (var location in tagged.GetLocationsByTag(tag))
                if (!string.IsNullOrEmpty(location) && seen.Add(location)) result.Add(location);
        }
        foreach (var route in _routes) Collect(route.Provider);
        Collect(Provider);
        return result.AsReadOnly();
    }
}
