using Code.CommonUtil;
using QEX.Engine;

namespace CommonUtil;

/// <summary>Marks an object made by a pool and names that pool.</summary>
public sealed class PoolObject : Component
{
    public GameObjectPool? Pool { get; set; }

    public void Recycle()
    {
        if (Pool == null)
        {
            SDebug.LogWarning("Pool is null. Destroying object instead of recycling. This might indicate a bug in the pooling system.");
            Destroy(GameObject);
            return;
        }
        Pool.Recycle(GameObject);
    }
}
