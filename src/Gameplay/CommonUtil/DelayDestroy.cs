using QEX.Engine;

namespace CommonUtil;

/// <summary>Destroys its object <see cref="delayTime"/> seconds after it wakes.</summary>
public sealed class DelayDestroy : Component
{
    public float delayTime;

    protected override void Awake() => Destroy(GameObject, delayTime);
}
