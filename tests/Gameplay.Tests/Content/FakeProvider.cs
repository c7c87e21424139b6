/*
 * Stands in for a resource provider in tests: a case fills the asset and tag tables, runs the
 * loaders, then reads the recorded loads.
 */
using Code.HotUpdate;
using QEX.Engine;

namespace QEX.Gameplay.Tests.Content;

/// <summary>A provider over a table of locations: assets, or errors to raise; it counts loads.</summary>
internal sealed class FakeProvider : IResProvider, ITaggedResProvider, ILocationChecker
{
    public readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> Tags = new(StringComparer.Ordinal);
    public readonly List<string> Loads = new();

    public T? LoadSync<T>(string location) where T : class
    {
        // Recorded before the lookup, so misses and raised errors count as loads too.
        Loads.Add(location);
        if (!Assets.TryGetValue(location, out var asset)) return null;
        if (asset is Exception e) throw e;
        // An asset of another type gives null, just like a missing one.
        return asset as T;
    }

    /// <summary>
    /// LoadSync runs first, so a stored exception reaches the caller directly and not through a
    /// faulted task.
    /// </summary>
    public Task<T?> LoadAsync<T>(string location) where T : class => Task.FromResult(LoadSync<T>(location));
    public Task<GameObject?> InstantiateAsync(string location, Transform? parent) => Task.FromResult<GameObject?>(null);
    public void Release(object? asset) { }
    public IReadOnlyList<string> GetLocationsByTag(string? tag) => tag != null && Tags.TryGetValue(tag, out var l) ? l : new List<string>();
    public bool LocationExists(string? location) => location != null && Assets.ContainsKey(location);
}
