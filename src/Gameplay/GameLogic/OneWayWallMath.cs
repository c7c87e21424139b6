using System.Numerics;

namespace GameLogic;

/// <summary>
/// Formulas of one-way walls: a wall segment lets characters pass along its normal and resists the
/// velocity component against it, scaled by the wall's coefficient.
/// </summary>
public static class OneWayWallMath
{
    public const float OnLineEpsilon = 0.000001f;
    public const float MaxCoefficient = 2f;

    /// <summary>The segment direction turned a quarter counter-clockwise, unit length; zero for a degenerate segment.</summary>
    public static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var length = d.Length();
        return length > 0.00001f ? new Vector2(-d.Y / length, d.X / length) : Vector2.Zero;
    }

    public static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = Vector2.Dot(ab, ab);
        if (lengthSquared < 1e-12f) return a;
        var t = Vector2.Dot(p - a, ab) / lengthSquared;
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return a + ab * t;
    }

    /// <summary>Scales the component against <paramref name="passNormal"/> by the coefficient when on the closed side.</summary>
    public static Vector2 ClampVelocity(Vector2 velocity, Vector2 passNormal, Vector2 relToEdge, float coefficient)
    {
        if (Vector2.Dot(passNormal, relToEdge) <= OnLineEpsilon) return velocity;
        var vn = Vector2.Dot(velocity, passNormal);
        if (vn >= 0f) return velocity;
        var k = coefficient < 0f ? 0f : coefficient > MaxCoefficient ? MaxCoefficient : coefficient;
        return velocity - passNormal * (vn * (1f - k));
    }

    /// <summary>
    /// The velocity after one wall. Every segment within the radius whose closed side holds the centre
    /// constrains it, so a character cannot slip out where the wall bends. One such segment scales the
    /// velocity's component against its normal by the coefficient. Several take the velocity nearest to it
    /// that moves against none of them, and scale what that removed by the coefficient; at a bend that
    /// points at the character, moving along either of its two segments' normals is enough. A tie goes
    /// to the lower segment.
    /// </summary>
    public static Vector2 Apply(Vector2 velocity, IReadOnlyList<Vector2>? worldPoints, Vector2 playerCenter, float playerRadius, bool flip, float coefficient)
    {
        if (worldPoints == null || worldPoints.Count < 2) return velocity;
        var segments = worldPoints.Count - 1;
        var closed = segments > 1 && worldPoints[0] == worldPoints[segments];
        var contacts = segments <= StackContacts ? stackalloc Contact[segments] : new Contact[segments];
        var count = 0;
        for (var i = 0; i < segments; i++)
        {
            var a = worldPoints[i];
            var b = worldPoints[i + 1];
            var rel = playerCenter - ClosestPointOnSegment(playerCenter, a, b);
            if (rel.LengthSquared() > playerRadius * playerRadius) continue;
            var n = Normal(worldPoints, i, flip);
            if (Vector2.Dot(n, rel) <= OnLineEpsilon) continue;
            var previous = i > 0 ? i - 1 : closed ? segments - 1 : -1;
            var next = i < segments - 1 ? i + 1 : closed ? 0 : -1;
            contacts[count++] = new Contact(n, rel, i,
                previous >= 0 && PointsAtTheCharacter(worldPoints, previous, i, flip) ? previous : -1,
                next >= 0 && PointsAtTheCharacter(worldPoints, i, next, flip) ? next : -1);
        }
        if (count == 0) return velocity;
        if (count == 1) return ClampVelocity(velocity, contacts[0].Normal, contacts[0].RelToEdge, coefficient);

        contacts = contacts[..count];
        if (Allows(contacts, velocity)) return velocity;
        var allowed = Vector2.Zero;
        var removed = velocity.LengthSquared();
        foreach (var contact in contacts)
        {
            var candidate = velocity - contact.Normal * Vector2.Dot(velocity, contact.Normal);
            var change = Vector2.DistanceSquared(velocity, candidate);
            if (change >= removed || !Allows(contacts, candidate)) continue;
            allowed = candidate;
            removed = change;
        }
        var k = coefficient < 0f ? 0f : coefficient > MaxCoefficient ? MaxCoefficient : coefficient;
        return allowed + (velocity - allowed) * k;
    }

    private const int StackContacts = 64;

    private static Vector2 Normal(IReadOnlyList<Vector2> points, int segment, bool flip)
    {
        var n = EdgeNormal(points[segment], points[segment + 1]);
        return flip ? -n : n;
    }

    /// <summary>The wall bends away from its closed side where <paramref name="first"/> meets <paramref name="second"/>.</summary>
    private static bool PointsAtTheCharacter(IReadOnlyList<Vector2> points, int first, int second, bool flip) =>
        Vector2.Dot(points[second + 1] - points[second], Normal(points, first, flip)) < 0f;

    /// <summary>
    /// The velocity moves against no contact, or, against one that meets a neighbour at a bend pointing at
    /// the character, along that neighbour's normal.
    /// </summary>
    private static bool Allows(ReadOnlySpan<Contact> contacts, Vector2 velocity)
    {
        var tolerance = -1e-5f * velocity.Length();
        foreach (var contact in contacts)
        {
            if (Vector2.Dot(velocity, contact.Normal) >= tolerance) continue;
            var passedByBend = false;
            foreach (var other in contacts)
            {
                if ((other.Segment == contact.BendBefore || other.Segment == contact.BendAfter)
                    && Vector2.Dot(velocity, other.Normal) >= tolerance)
                {
                    passedByBend = true;
                    break;
                }
            }
            if (!passedByBend) return false;
        }
        return true;
    }

    /// <summary>
    /// A constraining segment: its pass normal, the centre relative to its closest point, its index, and
    /// the neighbours it meets at a bend pointing at the character (-1 for none).
    /// </summary>
    private readonly record struct Contact(Vector2 Normal, Vector2 RelToEdge, int Segment, int BendBefore, int BendAfter);
}
