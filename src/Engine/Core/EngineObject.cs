namespace QEX.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    public int InstanceId { get; } = Interlocked.Increment(ref _nextInstanceId);

    public virtual string Name { get; set; } = "";

    /// <summary>False from the moment destruction is requested.</summary>
    public bool IsAlive => !IsDestroyRequested;

    internal bool IsDestroyRequested { get; set; }

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Alive(EngineObject? obj) => obj != null && obj.IsAlive;

    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyRequested) return;
        var world = obj switch
        {
            GameObject go => go.World,
            Component c => c.GameObject.World,
            _ => null,
        };
        if (world == null) return;
        if (delaySeconds > 0f)
        {
            world.Invokes.Schedule(null, () => Destroy(obj), delaySeconds, -1f, realtime: false);
            return;
        }
        world.RequestDestroy(obj);
    }

    /// <summary>Destroys now, running disable and destroy hooks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null) return;
        var world = obj switch
        {
            GameObject go => go.World,
            Component c => c.GameObject.World,
            _ => null,
        };
        world?.DestroyNow(obj);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
