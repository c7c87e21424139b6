namespace Code.Replay.Bridge;

/// <summary>Hands out a viewer's events up to the tick shown and notices when the viewer jumps back.</summary>
public sealed class ReplayBridgeEventCursor
{
    /// <summary>The tick up to which events were handed out.</summary>
    public uint LastTick { get; private set; }

    public void Reset(uint tick) => LastTick = tick;

    /// <summary>
    /// Collects the events in (<see cref="LastTick"/>, tick] when the tick moved forward, then moves to the tick;
    /// true for a seek backwards, which collects nothing.
    /// </summary>
    public bool Advance(uint tick, ReplayBridgeIndex? index, List<ReplayBridgeEventMessage>? output)
    {
        var previous = LastTick;
        if (tick > previous && index != null) index.CollectEventsBetween(previous, tick, output);
        LastTick = tick;
        return tick < previous;
    }
}
