using System.Numerics;

namespace QEX.Engine;

/// <summary>
/// One hit of a ray or shape cast. <see cref="Point"/> is where the surface was met, <see cref="Normal"/> the
/// surface normal facing the cast, <see cref="Distance"/> how far along the cast, <see cref="Fraction"/> that
/// distance over the cast's length. A cast that starts inside a collider hits it at distance 0 with the
/// normal against the cast direction. Converts to false when nothing was hit.
/// </summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction, Vector2 centroid)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        Centroid = centroid;
    }

    public Collider2D? Collider { get; }
    public Vector2 Point { get; }
    public Vector2 Normal { get; }
    public float Distance { get; }
    public float Fraction { get; }

    /// <summary>For a circle cast, the circle's centre at the hit; for a ray, the hit point.</summary>
    public Vector2 Centroid { get; }

    public Transform? Transform => Collider?.Transform;
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
