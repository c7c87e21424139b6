using System.Numerics;

namespace GameLogic;

/// <summary>
/// How far a smoke cloud reaches along each of its rays. The volume is shared out in rounds among the rays
/// still open: a ray that meets a wall stops on it, one that reaches the farthest allowed distance is cut
/// there, and the volume they did not use goes to the open rays in the next round.
/// </summary>
public static class AdaptiveSmokeExpansion
{
    /// <summary>Less volume than this left is not shared out any more.</summary>
    public const float MinVolume = 0.1f;

    /// <summary>A ray along a direction (unit length) from a point, as far as the distance; the hit's distance.</summary>
    public delegate bool RayCast(Vector2 origin, Vector2 direction, float distance, out float hitDistance);

    /// <summary>
    /// Fills <paramref name="offsets"/> with each ray's reach from the centre, in ray order, starting from its
    /// start point; rays still open after the last round are moved along their direction by up to
    /// ±<paramref name="randomness"/>. Returns the rounds run; <paramref name="volume"/> keeps what is left.
    /// </summary>
    public static int Compute(IReadOnlyList<Vector2> startPoints, Vector2 centre, ref float volume, float maxRange, int maxRounds,
        float randomness, RayCast cast, Random random, List<Vector2> offsets)
    {
        offsets.Clear();
        offsets.AddRange(startPoints);
        var count = startPoints.Count;
        var open = new bool[count];
        Array.Fill(open, true);
        var active = count;
        var rounds = 0;
        while (rounds < maxRounds && active > 0 && volume > MinVolume)
        {
            var share = volume / active;
            for (var i = count - 1; i >= 0; i--)
            {
                if (!open[i]) continue;
                var direction = Vector2.Normalize(startPoints[i]);
                var step = share;
                if (cast(centre + offsets[i], direction, share, out var hitDistance))
                {
                    step = hitDistance;
                    open[i] = false;
                }
                var offset = offsets[i] + direction * step;
                var length = offset.Length();
                if (length > maxRange)
                {
                    offset = offset / length * maxRange;
                    open[i] = false;
                    step -= length - maxRange;
                }
                offsets[i] = offset;
                volume -= step;
            }
            active = open.Count(o => o);
            rounds++;
        }
        for (var i = 0; i < count; i++)
            if (open[i]) offsets[i] += Vector2.Normalize(startPoints[i]) * ((float)(random.NextDouble() * 2.0 - 1.0) * randomness);
        return rounds;
    }

    /// <summary>Ray i's start: 0.1 along the direction i × 360 / count degrees from +x.</summary>
    public static void StartPoints(int count, List<Vector2> points)
    {
        points.Clear();
        for (var i = 0; i < count; i++)
        {
            var (sin, cos) = MathF.SinCos(i * 2f * MathF.PI / count);
            points.Add(new Vector2(cos, sin) * 0.1f);
        }
    }
}
