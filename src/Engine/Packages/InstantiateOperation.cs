/*
 * Holds the finished outcome of AssetHandle.InstantiateAsync, which does its work before
 * returning, so Task is complete from the start. A null error alone decides success; the result is
 * not examined.
 */
namespace QEX.Engine.Packages;

/// <summary>The result of making a scene object from a loaded template.</summary>
public sealed class InstantiateOperation
{
    private InstantiateOperation(GameObject? result, string? error)
    {
        Result = result;
        Error = error ?? "";
        Status = error == null ? OperationStatus.Succeed : OperationStatus.Failed;
    }

    public OperationStatus Status { get; }
    public string Error { get; }
    public GameObject? Result { get; }
    public Task Task => Task.CompletedTask;

    internal static InstantiateOperation Completed(GameObject? result, string? error) => new(result, error);
}
