using Code.HotUpdate;
using QEX.Engine;

namespace QEX.TestSupport;

/// <summary>
/// Templates by location kept in memory, as a resource provider a test installs for a prefix
/// (<c>ResourceProviders.Of(world).Register("Assets/Bundles/", templates)</c>). Asynchronous loads may be held
/// back until the test releases them, to see what happens while a package is still loading.
/// </summary>
public sealed class MemoryTemplates : IResProvider, ILocationChecker
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<(string Location, TaskCompletionSource<object?> Completion)> _held = new();

    public bool HoldAsyncLoads { get; set; }

    public int AsyncLoads { get; private set; }

    public MemoryTemplates Add(string location, object asset)
    {
        _assets[location] = asset;
        return this;
    }

    /// <summary>Lets every held load finish.</summary>
    public void ReleaseHeld()
    {
        foreach (var (location, completion) in _held.ToArray()) completion.SetResult(_assets.GetValueOrDefault(location));
        _held.Clear();
    }

    public T? LoadSync<T>(string location) where T : class => _assets.GetValueOrDefault(location) as T;

    public async Task<T?> LoadAsync<T>(string location) where T : class
    {
        AsyncLoads++;
        if (!HoldAsyncLoads) return LoadSync<T>(location);
        var completion = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _held.Add((location, completion));
        return await completion.Task as T;
    }

    public Task<GameObject?> InstantiateAsync(string location, Transform? parent) => Task.FromResult(LoadSync<Prefab>(location)?.Instantiate(parent));

    public void Release(object? asset)
    {
    }

    public bool LocationExists(string? location) => location != null && _assets.ContainsKey(location);
}
