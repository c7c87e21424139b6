using System.Numerics;

namespace GameLogic;

/// <summary>The obstacle query a grenade flight sweeps its circle through.</summary>
public interface INadeTrajectoryCollider
{
    /// <summary>Sweeps a circle along the direction; true on a hit, with its point and the surface normal there.</summary>
    bool Cast(Vector2 origin, Vector2 direction, float radius, float distance, int layerMask, out Vector2 hitPoint, out Vector2 hitNormal);
}
