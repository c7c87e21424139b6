using System.Numerics;

namespace Code;

/// <summary>
/// One probe of the visibility polygon: a corner (or an assist direction) seen from the detection centre,
/// and what the two side rays just beside it hit.
/// </summary>
public sealed class PointDetectionData
{
    /// <summary>Below this |cos| the sight line runs along the wall line and never meets it.</summary>
    private const float ParallelCosine = 1e-4f;

    public Vector2 point;
    public bool isAssist;
    public Vector2 toPointDirection;
    public bool leftDetectionHit;
    public bool rightDetectionHit;
    public Vector2 leftDetectionHitPoint;
    public Vector2 rightDetectionHitPoint;
    public Vector2 leftDetectionHitNormalDirection;
    public Vector2 rightDetectionHitNormalDirection;

    public PointDetectionData(Vector2 point, Vector2 toPointDirection) : this(point, toPointDirection, false)
    {
    }

    public PointDetectionData(Vector2 point, Vector2 toPointDirection, bool isAssist)
    {
        this.point = point;
        this.toPointDirection = toPointDirection;
        this.isAssist = isAssist;
    }

    /// <summary>Where the sight line towards the point meets the wall the left side ray found.</summary>
    public Vector2 CalculateLeftCompensationPoint(Vector2 detectCenter, float detectDistance) =>
        CalculateCompensationPoint(detectCenter, left: true, detectDistance);

    /// <summary>Where the sight line towards the point meets the wall the right side ray found.</summary>
    public Vector2 CalculateRightCompensationPoint(Vector2 detectCenter, float detectDistance) =>
        CalculateCompensationPoint(detectCenter, left: false, detectDistance);

    /// <summary>
    /// The point along <see cref="toPointDirection"/> from the centre that lies on the side hit's wall line.
    /// A sight line (nearly) parallel to that line would meet it far away or never, so the distance is
    /// capped at the sight radius.
    /// </summary>
    private Vector2 CalculateCompensationPoint(Vector2 detectCenter, bool left, float detectDistance)
    {
        var hitPoint = left ? leftDetectionHitPoint : rightDetectionHitPoint;
        var intoWall = -(left ? leftDetectionHitNormalDirection : rightDetectionHitNormalDirection);
        var v = hitPoint - detectCenter;
        var c = v.Length();
        v = c > 0.00001f ? v / c : Vector2.Zero;
        var h = c * CosineBetween(v, intoWall);
        var cosA2 = MathF.Abs(CosineBetween(toPointDirection, intoWall));
        var distance = cosA2 < ParallelCosine ? detectDistance : MathF.Abs(h) / cosA2;
        if (!float.IsFinite(distance) || distance > detectDistance) distance = detectDistance;
        return detectCenter + toPointDirection * distance;
    }

    /// <summary>Cosine of the angle between two vectors, clamped; 1 (angle 0) when either is (nearly) zero.</summary>
    private static float CosineBetween(Vector2 a, Vector2 b)
    {
        var lengths = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return lengths < 1e-15f ? 1f : Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f);
    }
}
