using System.Numerics;

namespace GameLogic;

/// <summary>
/// Rays of one length from one origin, a shot's pellets, and whether they can meet something standing at a
/// point. A direction of no length reaches nothing; a NaN anywhere reaches everything, so nothing that could
/// be met is left out.
/// </summary>
public readonly ref struct RayFan
{
    private readonly Vector2 _origin;
    private readonly ReadOnlySpan<Vector2> _directions;
    private readonly float _length;
    private readonly Vector2 _min;
    private readonly Vector2 _max;

    public RayFan(Vector2 origin, ReadOnlySpan<Vector2> directions, float length)
    {
        _origin = origin;
        _directions = directions;
        _length = length;
        _min = _max = origin;
        foreach (var direction in directions)
        {
            var lengthSquared = direction.LengthSquared();
            if (lengthSquared == 0f) continue;
            var end = origin + direction * (length / MathF.Sqrt(lengthSquared));
            _min = Vector2.Min(_min, end);
            _max = Vector2.Max(_max, end);
        }
    }

    /// <summary>A circle of <paramref name="radius"/> about <paramref name="point"/> touches one of the rays.</summary>
    public bool Reaches(Vector2 point, float radius)
    {
        // Most points lie clear of the box around the rays; a NaN fails every comparison and goes on.
        if (point.X + radius < _min.X || point.X - radius > _max.X || point.Y + radius < _min.Y || point.Y - radius > _max.Y) return false;
        var offset = point - _origin;
        var radiusSquared = radius * radius;
        foreach (var direction in _directions)
        {
            var lengthSquared = direction.LengthSquared();
            if (lengthSquared == 0f) continue;
            var unit = direction / MathF.Sqrt(lengthSquared);
            var along = MathF.Min(MathF.Max(Vector2.Dot(offset, unit), 0f), _length);
            if (!(Vector2.DistanceSquared(offset, unit * along) > radiusSquared)) return true;
        }
        return false;
    }
}
