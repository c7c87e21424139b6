/*
 * Carries the outcome of one asset load from the package to its caller. The package's Load creates
 * the handle and calls Complete, which sets the result, error and status and then finishes Task.
 * Release drops the asset and has the package forget the handle, while Status and LastError keep
 * what the load left.
 */
namespace QEX.Engine.Packages;

/// <summary>Keeps one loaded asset of a package; released once.</summary>
public sealed class AssetHandle
{
    private readonly AssetPackage _package;
    private readonly TaskCompletionSource _completion = new();

    internal AssetHandle(AssetPackage package, string location)
    {
        _package = package;
        Location = location;
    }

    public string Location { get; }
    public OperationStatus Status { get; private set; } = OperationStatus.Processing;
    public string LastError { get; private set; } = "";
    public object? AssetObject { get; private set; }
    public bool IsValid { get; private set; }

    /// <summary>Completes when the load has finished, on the thread that finished it.</summary>
    public Task Task => _completion.Task;

    /// <summary>Makes a new scene object from the loaded template under the parent.</summary>
    public InstantiateOperation InstantiateAsync(Transform? parent, bool active)
    {
        // A released or failed handle gives a failed operation, as does an asset that is not a
        // Prefab.
        if (!IsValid || AssetObject is not Prefab prefab) return InstantiateOperation.Completed(null, "Handle holds no template: " + Location);
        try
        {
            var obj = prefab.Instantiate(parent);
            if (!active) obj.SetActive(false);
            return InstantiateOperation.Completed(obj, null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return InstantiateOperation.Completed(null, e.Message);
        }
    }

    public void Release()
    {
        // A failed load or a repeated call stops here.
        if (!IsValid) return;
        IsValid = false;
        AssetObject = null;
        _package.Forget(this);
    }

    internal void Complete(object? asset, string? error)
    {
        AssetObject = asset;
        LastError = error ?? "";
        IsValid = error == null;
        Status = error == null ? OperationStatus.Succeed : OperationStatus.Failed;
        // This comes last because code waiting on Task may resume inside this call and must find
        // the properties above already set.
        _completion.TrySetResult();
    }
}
