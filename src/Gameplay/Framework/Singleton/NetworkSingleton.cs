using Code.CommonUtil;
using QEX.Engine;
using QEX.Net;

namespace Framework.Singleton;

/// <summary>
/// Base of networked scene-wide services: the first instance to wake is <see cref="Instance"/>, a later
/// one logs a warning and destroys its object. It always goes with its scene. Every peer runs its own
/// world, so the instance is kept per world: a server world and a client world in one process each have one.
/// </summary>
public abstract class NetworkSingleton<T> : NetworkBehaviour where T : NetworkSingleton<T>
{
    private static readonly Dictionary<EngineWorld, T> Instances = new();

    /// <summary>The instance of the current world (the world being stepped), or null.</summary>
    public static T? Instance => InstanceIn(EngineWorld.Current);

    public static T? InstanceIn(EngineWorld world)
    {
        lock (Instances) return Instances.TryGetValue(world, out var instance) && Alive(instance) ? instance : null;
    }

    protected override void Awake()
    {
        NetworkInitializeEarly();
        lock (Instances)
        {
            if (Instances.TryGetValue(World, out var existing) && Alive(existing) && existing != this)
            {
                SDebug.LogWarning("[NetworkSingleton] Duplicate instance of " + typeof(T).Name + " detected. Destroying new instance.");
                Destroy(GameObject);
                return;
            }
            Instances[World] = (T)this;
        }
        OnNetworkSingletonAwake();
        NetworkInitializeLate();
    }

    protected virtual void OnNetworkSingletonAwake() { }

    protected override void OnDestroy()
    {
        lock (Instances)
        {
            if (Instances.TryGetValue(World, out var existing) && existing == this) Instances.Remove(World);
        }
        OnNetworkSingletonDestroy();
    }

    protected virtual void OnNetworkSingletonDestroy() { }
}
