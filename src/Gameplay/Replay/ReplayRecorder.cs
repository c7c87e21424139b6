using QEX.Engine;

namespace Replay;

/// <summary>
/// Records the match on the dedicated server. At most one per process: the first recorder that wakes
/// becomes <see cref="Instance"/> and stays so until it is destroyed.
/// </summary>
public sealed partial class ReplayRecorder : Component
{
    public static ReplayRecorder? Instance { get; private set; }

    protected override void Awake()
    {
        Instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
