using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>
/// The one entry point for asset loads by location, on the providers of the current world (the world
/// being stepped): see <see cref="ResourceProviders"/>. Peers simulated in one process each load from
/// the providers installed in their own world.
/// </summary>
public static class ResLoader
{
    private static ResourceProviders Current => ResourceProviders.Of(EngineWorld.Current);

    /// <summary>The default provider, or null.</summary>
    public static IResProvider? Provider => Current.Provider;

    public static IReadOnlyList<Route> Routes => Current.Routes;

    /// <summary>A default provider is installed; routes alone do not make the loader ready.</summary>
    public static bool IsReady => Current.IsReady;

    /// <summary>Raised after every change of the current world's providers.</summary>
    public static event Action? ProvidersChanged
    {
        add => Current.ProvidersChanged += value;
        remove => Current.ProvidersChanged -= value;
    }

    public static void Initialize(IResProvider provider) => Current.Initialize(provider);

    public static void Register(string locationPrefix, IResProvider provider) => Current.Register(locationPrefix, provider);

    public static void Reset() => Current.Reset();

    public static IResProvider Resolve(string? location) => Current.Resolve(location);

    public static T? LoadSync<T>(string location) where T : class => Resolve(location).LoadSync<T>(location);

    public static Task<T?> LoadAsync<T>(string location) where T : class => Resolve(location).LoadAsync<T>(location);

    public static Task<GameObject?> InstantiateAsync(string location, Transform? parent = null) => Resolve(location).InstantiateAsync(location, parent);

    /// <summary>Gives an asset back to the provider that loaded it.</summary>
    public static void Release(object? asset) => Current.Release(asset);

    public static bool Exists(string? location) => Current.Exists(location);

    public static IReadOnlyList<string> GetLocationsByTag(string? tag) => Current.GetLocationsByTag(tag);

    /// <summary>One routed provider: locations starting with the prefix go to it.</summary>
    public readonly record struct Route(string Prefix, IResProvider Provider);
}
