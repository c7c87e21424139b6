namespace Code.Replay;

/// <summary>One event block: fixed fields whose meaning depends on the type, then an optional blob.</summary>
public class ReplayEvent
{
    public uint tick;
    public ReplayEventType type;
    public ushort actorA;
    public ushort actorB;
    public ushort actorC;
    public ushort itemIndex;
    public int value;
    /// <summary>Null when the event has no blob.</summary>
    public byte[]? blob;
}
