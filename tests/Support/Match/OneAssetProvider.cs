using Code.HotUpdate;
using QEX.Engine;

namespace QEX.TestSupport;

/// <summary>A resource provider holding one asset at one location, for loading an assembly from its bytes.</summary>
internal sealed class OneAssetProvider(string location, object asset) : IResProvider, ILocationChecker
{
    public T? LoadSync<T>(string at) where T : class => at == location ? asset as T : null;
    public Task<T?> LoadAsync<T>(string at) where T : class => Task.FromResult(LoadSync<T>(at));
    public Task<GameObject?> InstantiateAsync(string at, Transform? parent) => Task.FromResult<GameObject?>(null);
    public void Release(object? released) { }
    public bool LocationExists(string? at) => at == location;
}
