namespace QEX.Engine.Packages;

/// <summary>An asynchronous step of a package (initialise, manifest update, destroy); polled on the main thread.</summary>
public class PackageOperation
{
    private volatile bool _done;

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;
    public string Error { get; private set; } = "";
    public bool IsDone => _done;

    /// <summary>Waits (as a routine step) until the operation has finished.</summary>
    public WaitUntil Wait() => new(() => IsDone);

    internal void Succeed()
    {
        Status = OperationStatus.Succeed;
        _done = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        Status = OperationStatus.Failed;
        _done = true;
    }

    internal static PackageOperation Completed(string? error)
    {
        var op = new PackageOperation();
        if (error == null) op.Succeed();
        else op.Fail(error);
        return op;
    }
}
