using System.Numerics;
using GameLogic;

namespace QEX.Gameplay.Tests.Grenades;

/// <summary>
/// Obstacles for flights without physics: walls across x (a grenade moving along x meets them), each on a
/// layer, and floor areas (a crate, say) that a circle rests on. Every query is logged with its mask.
/// </summary>
internal sealed class FakeObstacles : INadeTrajectoryCollider, INadeTrajectoryOverlap
{
    public readonly List<(float X, int Layers)> Walls = new();
    public readonly List<(float MinX, float MaxX, int Layers)> Areas = new();
    public readonly List<int> CastMasks = new();

    public bool Cast(Vector2 origin, Vector2 direction, float radius, float distance, int layerMask, out Vector2 hitPoint, out Vector2 hitNormal)
    {
        CastMasks.Add(layerMask);
        hitPoint = hitNormal = Vector2.Zero;
        var reach = direction.X * distance;
        foreach (var (x, layers) in Walls)
        {
            if ((layers & layerMask) == 0) continue;
            var side = MathF.Sign(x - origin.X);
            var gap = MathF.Abs(x - origin.X) - radius;
            if (side == 0 || MathF.Sign(reach) != side || MathF.Abs(reach) < gap) continue;
            hitPoint = new Vector2(x, origin.Y);
            hitNormal = new Vector2(-side, 0f);
            return true;
        }
        return false;
    }

    public bool Overlap(Vector2 point, float radius, int layerMask, out Vector2 normal)
    {
        normal = Vector2.Zero;
        return Areas.Any(a => (a.Layers & layerMask) != 0 && point.X + radius >= a.MinX && point.X - radius <= a.MaxX);
    }
}
