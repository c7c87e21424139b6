using Code.CommonUtil;
using QEX.Engine;

namespace CommonUtil;

/// <summary>
/// Inactive copies of one template for reuse, oldest first. Recycled copies wait, deactivated, under the
/// pool's holder object "Pool_" + template name.
/// </summary>
public sealed class GameObjectPool
{
    private readonly Prefab _prefab;
    private readonly bool _dontDestroyOnLoad;
    private readonly EngineWorld _world;
    private readonly Queue<GameObject> _pool = new();
    private GameObject? _poolParent;

    /// <param name="world">The world the pool's objects live in; the current one when not given.</param>
    public GameObjectPool(Prefab prefab, bool dontDestroyOnLoad, EngineWorld? world = null)
    {
        _prefab = prefab ?? throw new ArgumentNullException(nameof(prefab));
        _dontDestroyOnLoad = dontDestroyOnLoad;
        _world = world ?? EngineWorld.Current;
    }

    public Prefab Prefab => _prefab;

    /// <summary>The holder of waiting copies, once made.</summary>
    public GameObject? PoolParent => EngineObject.Alive(_poolParent) ? _poolParent : null;

    /// <summary>Copies waiting to be taken (destroyed ones included until they are skipped).</summary>
    public int CountInactive => _pool.Count;

    /// <summary>A copy under the holder as it is now: the very first copy is made at the scene root.</summary>
    public GameObject? Get() => GetOrCreate(PoolParent?.Transform);

    public GameObject? Get(Transform? parent) => GetOrCreate(parent);

    public GameObject? GetOrCreate(Transform? parent)
    {
        while (_pool.Count > 0)
        {
            var pooled = _pool.Dequeue();
            if (!EngineObject.Alive(pooled)) continue;
            pooled.Transform.SetParent(parent, worldPositionStays: true);
            pooled.SetActive(true);
            return pooled;
        }

        CheckPoolParent();
        GameObject copy;
        try
        {
            copy = _prefab.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, parent, parent?.GameObject.World ?? _world);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            SDebug.LogError("GameObjectPool.GetOrCreate: Instantiate returned null. Prefab '" + _prefab.Name + "' may have been destroyed.");
            return null;
        }
        var marker = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        marker.Pool = this;
        copy.SetActive(true);
        return copy;
    }

    public void CheckPoolParent()
    {
        if (EngineObject.Alive(_poolParent)) return;
        _poolParent = new GameObject("Pool_" + _prefab.Name, _world);
        if (_dontDestroyOnLoad) GameObject.DontDestroyOnLoad(_poolParent);
    }

    public void Recycle(GameObject? obj)
    {
        if (!EngineObject.Alive(obj))
        {
            SDebug.LogWarning("Recycling object is null. This might indicate a bug in the pooling system.");
            return;
        }
        if (obj!.GetComponent<PoolObject>() is not { } marker || marker.Pool != this)
        {
            SDebug.LogWarning("Recycling object does not belong to this pool. This might indicate a bug in the pooling system.");
            return;
        }
        if (_pool.Contains(obj))
        {
            SDebug.LogWarning("Recycling object is already in the pool. This might indicate a bug in the pooling system.");
            return;
        }
        obj.SetActive(false);
        CheckPoolParent();
        obj.Transform.SetParent(_poolParent!.Transform, worldPositionStays: true);
        _pool.Enqueue(obj);
    }

    /// <summary>Destroys every waiting copy; copies in use are left alone.</summary>
    public void Clear()
    {
        while (_pool.Count > 0) EngineObject.Destroy(_pool.Dequeue());
    }
}
