using Code.CommonUtil;
using QEX.Engine;

namespace Code.Framework.Singleton;

/// <summary>
/// Base of scene-wide services: the first instance to wake in a world is that world's
/// <see cref="Instance"/>; a later one logs a warning and destroys its object. Persistent singletons move
/// to the root and survive scene loads. The instance is the world's service of type <typeparamref name="T"/>,
/// so every world of a process (a server and its clients in a test) has its own.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    /// <summary>The instance of the current world (the world being stepped), or null.</summary>
    public static T? Instance => InstanceIn(EngineWorld.Current);

    public static T? InstanceIn(EngineWorld world) => world.GetService<T>() is { } instance && Alive(instance) ? instance : null;

    protected virtual bool IsPersistent => true;

    protected override void Awake()
    {
        var existing = InstanceIn(World);
        if (existing != null && existing != this)
        {
            SDebug.LogWarning("[MonoSingleton] Duplicate instance of " + typeof(T).Name + " detected. Destroying new instance.");
            Destroy(GameObject);
            return;
        }

        World.SetService((T)this);
        if (IsPersistent)
        {
            Transform.SetParent(null, worldPositionStays: true);
            GameObject.DontDestroyOnLoad(GameObject);
        }
        OnAwake();
    }

    protected virtual void OnAwake() { }

    protected override void OnDestroy()
    {
        World.RemoveService((T)this);
        OnSingletonDestroy();
    }

    protected virtual void OnSingletonDestroy() { }
}
