using Code.CommonUtil;
using QEX.Engine;
using QEX.Net;

namespace Framework.Singleton;

/// <summary>
/// Base of networked scene-wide services: the first instance to wake in a world is that world's
/// <see cref="Instance"/>, a later one logs a warning and destroys its object. It always goes with its
/// scene. The instance is the world's service of type <typeparamref name="T"/>: a server world and a
/// client world in one process each have one.
/// </summary>
public abstract class NetworkSingleton<T> : NetworkBehaviour where T : NetworkSingleton<T>
{
    /// <summary>The instance of the current world (the world being stepped), or null.</summary>
    public static T? Instance => InstanceIn(EngineWorld.Current);

    public static T? InstanceIn(EngineWorld world) => world.GetService<T>() is { } instance && Alive(instance) ? instance : null;

    protected override void Awake()
    {
        NetworkInitializeEarly();
        var existing = InstanceIn(World);
        if (existing != null && existing != this)
        {
            SDebug.LogWarning("[NetworkSingleton] Duplicate instance of " + typeof(T).Name + " detected. Destroying new instance.");
            Destroy(GameObject);
            return;
        }
        World.SetService((T)this);
        OnNetworkSingletonAwake();
        NetworkInitializeLate();
    }

    protected virtual void OnNetworkSingletonAwake() { }

    protected override void OnDestroy()
    {
        World.RemoveService((T)this);
        OnNetworkSingletonDestroy();
    }

    protected virtual void OnNetworkSingletonDestroy() { }
}
