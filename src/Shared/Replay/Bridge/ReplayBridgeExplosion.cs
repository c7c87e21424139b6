namespace Code.Replay.Bridge;

/// <summary>One utility explosion.</summary>
public class ReplayBridgeExplosion
{
    public long tick;
    /// <summary>Wire name of the utility kind.</summary>
    public string? utility;
    public string? itemTypeId;
    /// <summary>The thrower, -1 when unknown.</summary>
    public int playerIndex = -1;
    public float x;
    public float y;
    /// <summary>0 without a calibrated projection.</summary>
    public float u;
    public float v;
    /// <summary>Deduced from a grenade disappearing rather than recorded.</summary>
    public bool inferred;
}
