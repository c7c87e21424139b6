namespace Code.Replay;

/// <summary>Every tracked object at one tick, in the order tracking began.</summary>
public class ReplayFrame
{
    public uint tick;
    public ReplayActorState[]? actors;
}
