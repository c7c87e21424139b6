namespace Code.Replay;

/// <summary>One tracked object in one frame; the meaning of the small fields depends on its entity kind.</summary>
public struct ReplayActorState
{
    public ushort actorId;
    /// <summary>Quantized world x (64 per unit).</summary>
    public short x;
    public short y;
    /// <summary>Quantized rotation (65535 per turn).</summary>
    public ushort angle;
    public byte posture;
    public byte health;
    public byte flags;
    public ushort itemIndex;
    public byte team;
}
