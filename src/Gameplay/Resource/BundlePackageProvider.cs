/*
 * Serves assets and prefab instances from a single package and tracks the handles that back them.
 * Each load waits for its handle, passes it through EnsureSucceeded and files it with Track under
 * the returned object; Release later takes one handle back from there. A handle that ends up
 * backing no returned object is released on the spot, so a caller owes a Release only for a
 * non-null result.
 */
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Packages;

namespace Code.Resource;

/// <summary>
/// The provider over one downloaded package. Every load keeps its handle; each release of an asset gives
/// back one of the handles its loads took, so repeated loads never leak a handle.
/// </summary>
public sealed class BundlePackageProvider : IResProvider, ITaggedResProvider, ILocationChecker, IAssetOwnership
{
    private readonly AssetPackage _package;
    /// <summary>
    /// Keyed by reference, so two assets that compare equal keep separate handles. A key is present
    /// only while its stack holds at least one handle, and both Release and Owns rely on that.
    /// </summary>
    private readonly Dictionary<object, Stack<AssetHandle>> _handles = new(ReferenceEqualityComparer.Instance);

    public BundlePackageProvider(AssetPackage package)
    {
        _package = package ?? throw new ArgumentNullException(nameof(package));
    }

    public T? LoadSync<T>(string location) where T : class
    {
        var handle = _package.LoadAssetSync<T>(location);
        EnsureSucceeded(handle, location);
        // An asset of another type becomes null here; Track then releases the handle and the
        // caller gets null, not an exception.
        var asset = handle.AssetObject as T;
        Track(asset, handle);
        return asset;
    }

    public async Task<T?> LoadAsync<T>(string location) where T : class
    {
        var handle = _package.LoadAssetAsync<T>(location, 0);
        await handle.Task;
        EnsureSucceeded(handle, location);
        var asset = handle.AssetObject as T;
        Track(asset, handle);
        return asset;
    }

    public async Task<GameObject?> InstantiateAsync(string location, Transform? parent)
    {
        var handle = _package.LoadAssetAsync<Prefab>(location, 0);
        await handle.Task;
        EnsureSucceeded(handle, location);
        var op = handle.InstantiateAsync(parent, active: true);
        await op.Task;
        if (op.Status != OperationStatus.Succeed)
        {
            // The handle is not tracked yet, so it must be released here before throwing.
            handle.Release();
            throw new InvalidOperationException("实例化失败: " + location + ": " + op.Error);
        }
        if (op.Result == null)
        {
            handle.Release();
            return null;
        }
        // Filed under the new instance, not the prefab, so the instance is what must be passed to
        // Release.
        Track(op.Result, handle);
        return op.Result;
    }

    public void Release(object? asset)
    {
        if (asset == null || !_handles.TryGetValue(asset, out var held)) return;
        // After two loads of one asset the stack holds two handles: the first Release leaves one
        // and Owns stays true, the second removes the key. Null or an object not tracked here is
        // ignored.
        held.Pop().Release();
        if (held.Count == 0) _handles.Remove(asset);
    }

    public IReadOnlyList<string> GetLocationsByTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return Array.Empty<string>();
        return _package.GetAssetInfos(tag).Select(a => a.Location).ToList().AsReadOnly();
    }

    public bool LocationExists(string? location) => !string.IsNullOrEmpty(location) && _package.CheckLocationValid(location);

    public bool Owns(object? asset) => asset != null && _handles.ContainsKey(asset);

    private static void EnsureSucceeded(AssetHandle handle, string location)
    {
        if (handle.Status == OperationStatus.Succeed) return;
        // The error is read before the handle is given back.
        var error = handle.LastError;
        handle.Release();
        throw new InvalidOperationException("资源加载失败: " + location + ": " + error);
    }

    private void Track(object? asset, AssetHandle handle)
    {
        if (asset == null)
        {
            handle.Release();
            return;
        }
        if (!_handles.TryGetValue(asset, out var held)) _handles[asset] = held = new Stack<AssetHandle>();
        held.Push(handle);
    }
}
