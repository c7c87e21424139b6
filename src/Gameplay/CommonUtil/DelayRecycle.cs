using QEX.Engine;

namespace CommonUtil;

/// <summary>Gives its pooled object back <see cref="delayTime"/> seconds of game time after each enable.</summary>
public sealed class DelayRecycle : Component
{
    public float delayTime;

    private float _enableTime;
    private PoolObject? _poolObject;

    protected override void Awake() => _poolObject = GetComponent<PoolObject>();

    protected override void OnEnable() => _enableTime = World.Time.Time;

    protected override void Update()
    {
        if (World.Time.Time - _enableTime < delayTime) return;
        // A pool adds its marker after the copy woke, so look again when it was missing then.
        _poolObject ??= GetComponent<PoolObject>();
        _poolObject?.Recycle();
    }
}
