namespace Code.Replay.Bridge;

/// <summary>A lasting area effect.</summary>
public class ReplayBridgeEffect
{
    /// <summary>"smoke" or "fire".</summary>
    public string? kind;
    public float x;
    public float y;
    public float u;
    public float v;
    /// <summary>World units.</summary>
    public float radius;
}
