namespace Code.Replay.Bridge;

public class ReplayBridgeCameraState
{
    /// <summary>"free", "lock" or "pov".</summary>
    public string? mode = "lock";
    /// <summary>The followed player index, -1 for none.</summary>
    public int target = -1;
    public bool targetResolved;
    public float x;
    public float y;
    public float orthoSize;
    public float fov;
    public bool scoped;
}
