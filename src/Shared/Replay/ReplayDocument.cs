namespace Code.Replay;

/// <summary>A parsed replay: header, frames and events in file order, and the timeline over them.</summary>
public class ReplayDocument
{
    public ReplayHeader header = new();
    public List<ReplayFrame> frames = [];
    public List<ReplayEvent> events = [];
    public ReplayTimeline? timeline;
    /// <summary>Set when the file was damaged or cut and only what preceded the damage was read.</summary>
    public bool isTruncated;

    public uint FirstTick => timeline?.FirstTick ?? 0;
    public uint LastTick => timeline?.LastTick ?? 0;
}
