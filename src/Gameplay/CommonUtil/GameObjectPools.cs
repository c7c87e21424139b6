using QEX.Engine;

namespace CommonUtil;

/// <summary>
/// A world's pools, one per template: tracers, hit particles and sound players spawned by many objects
/// share one pool in their world, and peers simulated in one process each keep their own.
/// </summary>
public sealed class GameObjectPools
{
    private readonly EngineWorld _world;
    private readonly Dictionary<Prefab, GameObjectPool> _pools = new(ReferenceEqualityComparer.Instance);

    private GameObjectPools(EngineWorld world) => _world = world;

    /// <summary>The pools of a world, added to it on first use.</summary>
    public static GameObjectPools Of(EngineWorld world) => world.GetOrAddService(w => new GameObjectPools(w));

    /// <summary>The world's pool of the template, made on first use; its copies survive scene loads.</summary>
    public GameObjectPool For(Prefab template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new GameObjectPool(template, dontDestroyOnLoad: true, _world);
            _pools[template] = pool;
        }
        return pool;
    }
}
