namespace QEX.Engine.Rendering;

/// <summary>
/// Something a camera draws. Cameras draw renderers by sorting layer, then order in layer, then farther
/// first, then creation order.
/// </summary>
public abstract class Renderer : Component
{
    private static long _nextSequence;

    public string SortingLayerName { get; set; } = SortingLayers.Default;
    public int SortingOrder { get; set; }
    public SpriteMaskInteraction MaskInteraction { get; set; }

    /// <summary>Creation order, the last tie-breaker of the draw order.</summary>
    internal long Sequence { get; } = Interlocked.Increment(ref _nextSequence);

    internal override void AddedToWorld() => ComponentSet<Renderer>.Of(World).Add(this);
    internal override void RemovedFromWorld() => ComponentSet<Renderer>.Of(World).Remove(this);
}
