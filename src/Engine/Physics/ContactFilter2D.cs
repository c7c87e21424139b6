namespace QEX.Engine;

/// <summary>
/// Which colliders a physics query keeps: by layer (when <see cref="UseLayerMask"/>), trigger colliders
/// only when <see cref="UseTriggers"/>, and by depth (the collider's z) when <see cref="UseDepth"/>.
/// The default value keeps every layer and drops triggers.
/// </summary>
public struct ContactFilter2D
{
    public bool UseTriggers;
    public bool UseLayerMask;
    public LayerMask LayerMask;
    public bool UseDepth;
    public float MinDepth;
    public float MaxDepth;

    /// <summary>Keeps everything, triggers included.</summary>
    public static ContactFilter2D NoFilter() => new() { UseTriggers = true };

    public static ContactFilter2D FromLayerMask(int layerMask, bool useTriggers) =>
        new() { UseLayerMask = true, LayerMask = layerMask, UseTriggers = useTriggers };

    public void SetLayerMask(LayerMask mask)
    {
        LayerMask = mask;
        UseLayerMask = true;
    }

    public void ClearLayerMask() => UseLayerMask = false;

    public void SetDepth(float minDepth, float maxDepth)
    {
        MinDepth = minDepth;
        MaxDepth = maxDepth;
        UseDepth = true;
    }

    public void ClearDepth() => UseDepth = false;

    /// <summary>True when the filter keeps this collider.</summary>
    public readonly bool Accepts(Collider2D collider)
    {
        if (!UseTriggers && collider.IsTrigger) return false;
        var obj = collider.GameObject;
        if (UseLayerMask && (LayerMask.Value & (1 << obj.Layer)) == 0) return false;
        if (UseDepth)
        {
            var z = obj.Transform.Position.Z;
            if (z < MinDepth || z > MaxDepth) return false;
        }
        return true;
    }
}
