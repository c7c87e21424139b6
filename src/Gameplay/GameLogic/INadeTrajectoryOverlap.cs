using System.Numerics;

namespace GameLogic;

/// <summary>An obstacle query that can also tell whether a circle rests on something.</summary>
public interface INadeTrajectoryOverlap
{
    bool Overlap(Vector2 point, float radius, int layerMask, out Vector2 normal);
}
