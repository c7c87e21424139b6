using System.Numerics;

namespace Code;

/// <summary>
/// A uniform grid of static segments answering line-of-sight and nearest-hit ray queries, plus a short list
/// of moving segments passed with each query and always tested. A segment is stored in every cell its
/// bounding box touches, in input order; a query walks the cells its segment crosses and allocates nothing.
/// An index is single-threaded and not re-entrant: <see cref="Build"/> replaces the grid in place while
/// queries read it without any locking.
/// </summary>
public sealed class SegmentRaycastIndex
{
    public const float Eps = 0.0001f;
    private const float MinCellSize = 0.5f;

    /// <summary>Up to this many cells (or 8 per stored entry) the grid is one array over the occupied area.</summary>
    private const long DenseCellBudget = 1 << 16;

    /// <summary>How many times the distance to the farthest segment end a ray may reach before it is shortened.</summary>
    private const float FarReach = 16f;

    private readonly float _cellSize;
    private readonly Dictionary<long, int> _sparseSlots = new();
    private Segment2D[] _entries = Array.Empty<Segment2D>();
    private int[] _slotStart = { 0 };
    private bool _empty = true;
    private bool _dense;
    private int _minCx, _minCy, _maxCx, _maxCy, _width;
    private Vector2 _pointsMin, _pointsMax;

    public SegmentRaycastIndex(float cellSize) => _cellSize = cellSize >= MinCellSize ? cellSize : MinCellSize;

    public float CellSize => _cellSize;

    /// <summary>The number of segments of the last <see cref="Build"/>.</summary>
    public int StaticSegmentCount { get; private set; }

    /// <summary>The number of grid cells that hold at least one segment.</summary>
    public int CellCount { get; private set; }

    /// <summary>Replaces the whole index; a segment with a non-finite end is refused and the index kept.</summary>
    public void Build(IReadOnlyList<Segment2D> segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        int minCx = int.MaxValue, minCy = int.MaxValue, maxCx = int.MinValue, maxCy = int.MinValue;
        var pointsMin = new Vector2(float.MaxValue);
        var pointsMax = new Vector2(float.MinValue);
        var entryCount = 0d;
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            if (!IsFinite(s.Start) || !IsFinite(s.End))
                throw new ArgumentException($"Segment {i} has an end that is not a finite point.", nameof(segments));
            CellRange(s, out var x0, out var y0, out var x1, out var y1);
            entryCount += ((double)x1 - x0 + 1) * ((double)y1 - y0 + 1);
            minCx = Math.Min(minCx, x0);
            minCy = Math.Min(minCy, y0);
            maxCx = Math.Max(maxCx, x1);
            maxCy = Math.Max(maxCy, y1);
            pointsMin = Vector2.Min(pointsMin, Vector2.Min(s.Start, s.End));
            pointsMax = Vector2.Max(pointsMax, Vector2.Max(s.Start, s.End));
        }
        if (entryCount > Array.MaxLength)
            throw new ArgumentException("The segments cover more grid cells than an index can hold; use a larger cell size.", nameof(segments));

        StaticSegmentCount = segments.Count;
        _sparseSlots.Clear();
        _empty = segments.Count == 0;
        if (_empty)
        {
            _entries = Array.Empty<Segment2D>();
            _slotStart = new[] { 0 };
            CellCount = 0;
            return;
        }

        (_minCx, _minCy, _maxCx, _maxCy) = (minCx, minCy, maxCx, maxCy);
        (_pointsMin, _pointsMax) = (pointsMin, pointsMax);
        var area = ((double)maxCx - minCx + 1) * ((double)maxCy - minCy + 1);
        _dense = area <= Math.Max(DenseCellBudget, 8 * entryCount) && area < Array.MaxLength;
        _width = _dense ? maxCx - minCx + 1 : 0;
        if (!_dense)
            foreach (var s in segments)
                foreach (var (x, y) in CellsOf(s))
                    _sparseSlots.TryAdd(Key(x, y), _sparseSlots.Count);

        var slotCount = _dense ? (int)area : _sparseSlots.Count;
        var counts = new int[slotCount + 1];
        foreach (var s in segments)
            foreach (var (x, y) in CellsOf(s))
                counts[SlotOf(x, y) + 1]++;
        var cells = 0;
        for (var k = 0; k < slotCount; k++)
        {
            if (counts[k + 1] > 0) cells++;
            counts[k + 1] += counts[k];
        }

        var entries = new Segment2D[(int)entryCount];
        var cursor = (int[])counts.Clone();
        foreach (var s in segments)
            foreach (var (x, y) in CellsOf(s))
                entries[cursor[SlotOf(x, y)]++] = s;
        _entries = entries;
        _slotStart = counts;
        CellCount = cells;
    }

    /// <summary>True when no indexed segment and no dynamic segment meets the segment from-to.</summary>
    public bool LineOfSightClear(Vector2 from, Vector2 to, IReadOnlyList<Segment2D>? dynamicSegments = null) =>
        LineOfSightClear(from, to, dynamicSegments, out _);

    /// <summary>As <see cref="LineOfSightClear(Vector2, Vector2, IReadOnlyList{Segment2D})"/>, with the first segment found in the way.</summary>
    public bool LineOfSightClear(Vector2 from, Vector2 to, IReadOnlyList<Segment2D>? dynamicSegments, out Segment2D blocker)
    {
        var walk = new CellWalk(this, from, to);
        while (walk.MoveNext())
        {
            if (!TryGetCell(walk.Cx, walk.Cy, out var begin, out var end)) continue;
            for (var k = begin; k < end; k++)
            {
                if (!GeometryUtils.SegmentIntersection(from, to, _entries[k].Start, _entries[k].End, out _)) continue;
                blocker = _entries[k];
                return false;
            }
        }
        if (dynamicSegments != null)
            for (var i = 0; i < dynamicSegments.Count; i++)
            {
                if (!BlocksLos(from, to, dynamicSegments[i])) continue;
                blocker = dynamicSegments[i];
                return false;
            }
        blocker = default;
        return true;
    }

    /// <summary>
    /// Whether the ray hits a segment within maxDistance (0.0001 of slack for rounding), with the nearest hit
    /// point and the segment's normal facing the origin. Of hits at one distance the first tried wins: cells
    /// in walk order, segments in stored order, dynamic segments last. A distance that is not positive, a
    /// direction with a squared length below <see cref="Eps"/> and non-finite input find nothing.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float maxDistance, out Vector2 point, out Vector2 normal,
        IReadOnlyList<Segment2D>? dynamicSegments = null)
    {
        point = Vector2.Zero;
        normal = Vector2.Zero;
        if (!(maxDistance > 0f) || !(dir.LengthSquared() >= Eps) || !IsFinite(origin)) return false;
        dir = Vector2.Normalize(dir);
        if (!IsFinite(dir)) return false;

        // Nothing lies beyond the farthest stored or dynamic point: a ray asked for far past it (or without
        // bound) is shortened, which keeps the intersection maths finite and precise and changes no answer.
        var reach = FarReach * ReachFrom(origin, dynamicSegments);
        var rayEnd = origin + dir * (maxDistance > reach ? reach : maxDistance);
        var nearest = float.MaxValue;
        var hit = false;
        var walk = new CellWalk(this, origin, rayEnd);
        while (walk.MoveNext())
        {
            if (walk.Entry >= nearest) break;
            if (!TryGetCell(walk.Cx, walk.Cy, out var begin, out var end)) continue;
            for (var k = begin; k < end; k++)
                hit |= TryHit(origin, rayEnd, maxDistance, _entries[k], ref nearest, ref point, ref normal);
        }
        if (dynamicSegments != null)
            for (var i = 0; i < dynamicSegments.Count; i++)
                hit |= TryHit(origin, rayEnd, maxDistance, dynamicSegments[i], ref nearest, ref point, ref normal);
        return hit;
    }

    public static bool BlocksLos(Vector2 from, Vector2 to, Segment2D segment) =>
        GeometryUtils.SegmentIntersection(from, to, segment.Start, segment.End, out _);

    private static bool TryHit(Vector2 origin, Vector2 rayEnd, float maxDistance, in Segment2D segment,
        ref float nearest, ref Vector2 point, ref Vector2 normal)
    {
        if (!GeometryUtils.SegmentIntersection(origin, rayEnd, segment.Start, segment.End, out var at)) return false;
        var dist = Vector2.Distance(origin, at);
        if (dist > maxDistance + 0.0001f || dist >= nearest) return false;
        nearest = dist;
        point = at;
        normal = ComputeHitNormal(segment, origin - at);
        return true;
    }

    /// <summary>The segment's unit normal on the origin's side; zero for a segment shorter than 0.0001.</summary>
    private static Vector2 ComputeHitNormal(in Segment2D segment, Vector2 towardOrigin)
    {
        var d = segment.End - segment.Start;
        var length = d.Length();
        if (length < 0.0001f) return Vector2.Zero;
        var n = new Vector2(d.Y / length, -d.X / length);
        return Vector2.Dot(towardOrigin, n) > 0f ? n : -n;
    }

    private float ReachFrom(Vector2 origin, IReadOnlyList<Segment2D>? dynamicSegments)
    {
        var farthest = 0f;
        if (!_empty)
        {
            var far = Vector2.Max(Vector2.Abs(_pointsMin - origin), Vector2.Abs(_pointsMax - origin));
            farthest = far.LengthSquared();
        }
        if (dynamicSegments != null)
            for (var i = 0; i < dynamicSegments.Count; i++)
            {
                var s = dynamicSegments[i];
                farthest = MathF.Max(farthest, MathF.Max(Vector2.DistanceSquared(origin, s.Start), Vector2.DistanceSquared(origin, s.End)));
            }
        return MathF.Sqrt(farthest) + _cellSize;
    }

    private bool TryGetCell(int cx, int cy, out int begin, out int end)
    {
        begin = end = 0;
        int slot;
        if (_dense)
        {
            if (cx < _minCx || cx > _maxCx || cy < _minCy || cy > _maxCy) return false;
            slot = (cy - _minCy) * _width + (cx - _minCx);
        }
        else if (!_sparseSlots.TryGetValue(Key(cx, cy), out slot)) return false;
        begin = _slotStart[slot];
        end = _slotStart[slot + 1];
        return end > begin;
    }

    private int SlotOf(int cx, int cy) => _dense ? (cy - _minCy) * _width + (cx - _minCx) : _sparseSlots[Key(cx, cy)];

    /// <summary>Every cell of the segment's bounding box, row by row.</summary>
    private IEnumerable<(int X, int Y)> CellsOf(Segment2D s)
    {
        CellRange(s, out var x0, out var y0, out var x1, out var y1);
        for (long y = y0; y <= y1; y++)
            for (long x = x0; x <= x1; x++)
                yield return ((int)x, (int)y);
    }

    /// <summary>
    /// The cells that the segment's bounding box touches. A box side lying exactly on a cell boundary also
    /// takes the cell below it: a ray through a cell corner may walk past either neighbour, and a wall
    /// end at that corner must be found from both.
    /// </summary>
    private void CellRange(in Segment2D s, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = LowCellOf(MathF.Min(s.Start.X, s.End.X));
        y0 = LowCellOf(MathF.Min(s.Start.Y, s.End.Y));
        x1 = CellOf(MathF.Max(s.Start.X, s.End.X));
        y1 = CellOf(MathF.Max(s.Start.Y, s.End.Y));
    }

    private int LowCellOf(float v)
    {
        var q = MathF.Floor(v / _cellSize);
        var cell = (int)q;
        return q == v / _cellSize && cell > int.MinValue ? cell - 1 : cell;
    }

    private int CellOf(float v) => (int)MathF.Floor(v / _cellSize);

    private static long Key(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// The cells a segment crosses, from its start, each with the distance at which the segment enters it.
    /// The walk is clipped to the occupied area plus one empty cell, so a query far outside it or of any
    /// length ends at once; inside it the cells and distances are those of the unclipped walk.
    /// </summary>
    private struct CellWalk
    {
        private readonly float _length;
        private readonly float _offset;
        private readonly int _stepX, _stepY, _endX, _endY, _limit;
        private readonly float _cellSize;
        private readonly Vector2 _start, _dir;
        private float _tMaxX, _tMaxY;
        private float _boundaryX, _boundaryY;
        private int _count;
        private bool _done;

        public CellWalk(SegmentRaycastIndex index, Vector2 from, Vector2 to)
        {
            this = default;
            var cellSize = index._cellSize;
            var length = (to - from).Length();
            if (index._empty || !IsFinite(from) || !IsFinite(to))
            {
                _done = true;
                return;
            }
            if (length < Eps)
            {
                Cx = index.CellOf(from.X);
                Cy = index.CellOf(from.Y);
                (_endX, _endY, _limit) = (Cx, Cy, 1);
                return;
            }

            var d = (to - from) / length;
            float t0 = 0f, t1 = length;
            if (!ClipAxis(from.X, d.X, ((float)index._minCx - 1f) * cellSize, ((float)index._maxCx + 2f) * cellSize, ref t0, ref t1) ||
                !ClipAxis(from.Y, d.Y, ((float)index._minCy - 1f) * cellSize, ((float)index._maxCy + 2f) * cellSize, ref t0, ref t1))
            {
                _done = true;
                return;
            }
            var start = t0 > 0f ? from + d * t0 : from;
            var end = t1 < length ? from + d * t1 : to;
            _offset = t0;
            _length = t1 - t0;
            Cx = index.CellOf(start.X);
            Cy = index.CellOf(start.Y);
            _endX = index.CellOf(end.X);
            _endY = index.CellOf(end.Y);
            _stepX = Math.Sign(d.X);
            _stepY = Math.Sign(d.Y);
            (_cellSize, _start, _dir) = (cellSize, start, d);
            _boundaryX = d.X > 0f ? (float)Cx + 1f : Cx;
            _boundaryY = d.Y > 0f ? (float)Cy + 1f : Cy;
            _tMaxX = d.X != 0f ? (cellSize * _boundaryX - start.X) / d.X : float.MaxValue;
            _tMaxY = d.Y != 0f ? (cellSize * _boundaryY - start.Y) / d.Y : float.MaxValue;
            var limit = Math.Ceiling(_length / cellSize) * 4 + 8;
            _limit = limit >= int.MaxValue ? int.MaxValue : limit > 2 ? (int)limit : 2;
        }

        public int Cx { get; private set; }
        public int Cy { get; private set; }

        /// <summary>Distance from the walk's start at which the segment enters the current cell.</summary>
        public float Entry { get; private set; }

        public bool MoveNext()
        {
            if (_done) return false;
            if (_count == 0)
            {
                Entry = _offset;
                return Recorded();
            }
            if (_tMaxX < _tMaxY)
            {
                if (_length < _tMaxX) return Stop();
                Cx += _stepX;
                Entry = _offset + _tMaxX;
                AdvanceX();
            }
            else if (_tMaxX > _tMaxY)
            {
                if (_length < _tMaxY) return Stop();
                Cy += _stepY;
                Entry = _offset + _tMaxY;
                AdvanceY();
            }
            else
            {
                // Exactly through a cell corner: only the diagonal cell is entered.
                if (_length < _tMaxX) return Stop();
                Cx += _stepX;
                Cy += _stepY;
                Entry = _offset + _tMaxX;
                AdvanceX();
                AdvanceY();
            }
            return Recorded();
        }

        // Each boundary's distance is worked out afresh rather than summed step by step, so a long walk
        // over small cells does not drift off its line.
        private void AdvanceX()
        {
            _boundaryX += _stepX;
            _tMaxX = (_cellSize * _boundaryX - _start.X) / _dir.X;
        }

        private void AdvanceY()
        {
            _boundaryY += _stepY;
            _tMaxY = (_cellSize * _boundaryY - _start.Y) / _dir.Y;
        }

        private bool Recorded()
        {
            _count++;
            if (_count >= _limit || (Cx == _endX && Cy == _endY)) _done = true;
            return true;
        }

        private bool Stop()
        {
            _done = true;
            return false;
        }

        private static bool ClipAxis(float origin, float dir, float min, float max, ref float t0, ref float t1)
        {
            if (dir == 0f) return origin >= min && origin <= max;
            var a = (min - origin) / dir;
            var b = (max - origin) / dir;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            return t0 <= t1;
        }
    }
}
