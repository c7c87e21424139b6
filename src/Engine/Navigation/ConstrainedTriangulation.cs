namespace QEX.Engine.Navigation;

/// <summary>
/// A constrained Delaunay triangulation of whole-number points inside a large enclosing triangle: points are
/// inserted with Lawson flips, then constraint segments are forced in by flipping the edges they cross and
/// the Delaunay property is restored around them. Every predicate is exact integer arithmetic, so the
/// same input always gives the same triangles. Constraint segments must not cross each other or pass
/// through a point (the caller nodes them first).
/// </summary>
internal sealed class ConstrainedTriangulation
{
    /// <summary>The first three vertices enclose everything.</summary>
    public const int EnclosingVertices = 3;

    private readonly List<long> _x = new();
    private readonly List<long> _y = new();
    private readonly List<int> _vertexTriangle = new();
    private readonly List<int> _v = new();
    private readonly List<int> _n = new();
    private readonly List<bool> _constrained = new();
    private readonly Stack<(int Triangle, int Edge)> _legalize = new();
    private int _last;

    /// <param name="minX">The bounds every point inserted lies in.</param>
    public ConstrainedTriangulation(long minX, long minY, long maxX, long maxY)
    {
        var size = Math.Max(maxX - minX, maxY - minY) + 1;
        long cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        AddVertex(cx - 20 * size, cy - 10 * size);
        AddVertex(cx + 20 * size, cy - 10 * size);
        AddVertex(cx, cy + 20 * size);
        NewTriangle();
        Set(0, 0, 1, 2, -1, -1, -1, false, false, false);
    }

    public int VertexCount => _x.Count;
    public int TriangleCount => _v.Count / 3;

    public long X(int vertex) => _x[vertex];
    public long Y(int vertex) => _y[vertex];

    /// <summary>Vertex k (0 to 2, counter-clockwise) of a triangle.</summary>
    public int Vertex(int triangle, int k) => _v[3 * triangle + k];

    /// <summary>Inserts a point; a point already present gives its vertex back.</summary>
    public int AddPoint(long x, long y)
    {
        var t = Locate(x, y, out var onEdge, out var existing);
        if (existing >= 0) return existing;
        var p = AddVertex(x, y);
        if (onEdge < 0) SplitTriangle(t, p);
        else SplitEdge(t, onEdge, p);
        while (_legalize.TryPop(out var item)) Legalize(item.Triangle, item.Edge);
        return p;
    }

    /// <summary>Forces the segment between two vertices in as an edge that later flips keep.</summary>
    public void AddConstraint(int a, int b)
    {
        if (a == b) return;
        if (FindEdge(a, b, out var t, out var k))
        {
            MarkConstrained(t, k);
            return;
        }
        var queue = new Queue<(int, int)>(CrossedEdges(a, b));
        var created = new List<(int, int)>();
        var guard = 0;
        while (queue.TryDequeue(out var edge))
        {
            if (++guard > 1_000_000) throw new InvalidOperationException("A constraint could not be inserted.");
            FindEdge(edge.Item1, edge.Item2, out t, out k);
            var u = N(t, k);
            var p = V(t, k);
            var q = V(u, EdgeTo(u, t));
            var x = V(t, (k + 1) % 3);
            var y = V(t, (k + 2) % 3);
            if (Math.Sign(Orient(p, q, x)) * Math.Sign(Orient(p, q, y)) >= 0)
            {
                queue.Enqueue(edge);
                continue;
            }
            Flip(t, k);
            if (CrossesProperly(a, b, p, q)) queue.Enqueue((p, q));
            else created.Add((p, q));
        }
        FindEdge(a, b, out t, out k);
        MarkConstrained(t, k);
        RestoreDelaunay(created, a, b);
    }

    /// <summary>Whether the edge opposite vertex k of a triangle is a constraint.</summary>
    public bool IsConstrained(int triangle, int k) => _constrained[3 * triangle + k];

    /// <summary>The triangle across the edge opposite vertex k, or -1.</summary>
    public int Neighbour(int triangle, int k) => N(triangle, k);

    private int V(int t, int k) => _v[3 * t + k];
    private int N(int t, int k) => _n[3 * t + k];

    private long Orient(int a, int b, int c) => NavGeometry.Orient(_x[a], _y[a], _x[b], _y[b], _x[c], _y[c]);

    private long OrientPoint(int a, int b, long px, long py) => NavGeometry.Orient(_x[a], _y[a], _x[b], _y[b], px, py);

    private int AddVertex(long x, long y)
    {
        _x.Add(x);
        _y.Add(y);
        _vertexTriangle.Add(-1);
        return _x.Count - 1;
    }

    private int NewTriangle()
    {
        for (var i = 0; i < 3; i++)
        {
            _v.Add(-1);
            _n.Add(-1);
            _constrained.Add(false);
        }
        return TriangleCount - 1;
    }

    /// <summary>Writes a triangle a, b, c with the neighbours and constraint flags of the edges opposite each.</summary>
    private void Set(int t, int a, int b, int c, int na, int nb, int nc, bool ca, bool cb, bool cc)
    {
        var i = 3 * t;
        (_v[i], _v[i + 1], _v[i + 2]) = (a, b, c);
        (_n[i], _n[i + 1], _n[i + 2]) = (na, nb, nc);
        (_constrained[i], _constrained[i + 1], _constrained[i + 2]) = (ca, cb, cc);
        _vertexTriangle[a] = _vertexTriangle[b] = _vertexTriangle[c] = t;
    }

    private int EdgeTo(int t, int neighbour)
    {
        for (var k = 0; k < 3; k++)
            if (N(t, k) == neighbour) return k;
        throw new InvalidOperationException("Triangles that should be neighbours are not.");
    }

    private void Relink(int outside, int from, int to)
    {
        if (outside < 0) return;
        _n[3 * outside + EdgeTo(outside, from)] = to;
    }

    private void MarkConstrained(int t, int k)
    {
        _constrained[3 * t + k] = true;
        var u = N(t, k);
        if (u >= 0) _constrained[3 * u + EdgeTo(u, t)] = true;
    }

    /// <summary>The triangle holding the point: onEdge is the edge (opposite vertex) it lies on, or -1; existing is the vertex it falls on, or -1.</summary>
    private int Locate(long px, long py, out int onEdge, out int existing)
    {
        var t = _last;
        for (var steps = 0; ; steps++)
        {
            var moved = false;
            // Starting the edge tests at a different edge each step keeps the walk from circling.
            for (var j = 0; j < 3 && !moved; j++)
            {
                var k = (j + steps) % 3;
                if (OrientPoint(V(t, (k + 1) % 3), V(t, (k + 2) % 3), px, py) >= 0) continue;
                t = N(t, k);
                moved = true;
            }
            if (t < 0) throw new InvalidOperationException("A point lies outside the enclosing triangle.");
            if (!moved) break;
            if (steps > 4 * TriangleCount + 16) throw new InvalidOperationException("The point location did not end.");
        }
        _last = t;
        onEdge = existing = -1;
        for (var k = 0; k < 3; k++)
        {
            var v = V(t, k);
            if (_x[v] == px && _y[v] == py) existing = v;
            else if (OrientPoint(V(t, (k + 1) % 3), V(t, (k + 2) % 3), px, py) == 0) onEdge = k;
        }
        return t;
    }

    private void SplitTriangle(int t, int p)
    {
        int a = V(t, 0), b = V(t, 1), c = V(t, 2);
        int na = N(t, 0), nb = N(t, 1), nc = N(t, 2);
        bool ca = IsConstrained(t, 0), cb = IsConstrained(t, 1), cc = IsConstrained(t, 2);
        var t2 = NewTriangle();
        var t3 = NewTriangle();
        Set(t, a, b, p, t2, t3, nc, false, false, cc);
        Set(t2, b, c, p, t3, t, na, false, false, ca);
        Set(t3, c, a, p, t, t2, nb, false, false, cb);
        Relink(na, t, t2);
        Relink(nb, t, t3);
        _legalize.Push((t, 2));
        _legalize.Push((t2, 2));
        _legalize.Push((t3, 2));
    }

    private void SplitEdge(int t, int k, int p)
    {
        var q = Around(t, k);
        var split = IsConstrained(t, k);
        var t2 = NewTriangle();
        var u2 = NewTriangle();
        Set(t, q.A, q.B, p, u2, t2, q.TOppC, split, false, q.TConC);
        Set(t2, q.A, p, q.C, q.U, q.TOppB, t, split, q.TConB, false);
        Set(q.U, q.D, q.C, p, t2, u2, q.UOppB, split, false, q.UConB);
        Set(u2, q.D, p, q.B, t, q.UOppC, q.U, split, q.UConC, false);
        Relink(q.TOppB, t, t2);
        Relink(q.UOppC, q.U, u2);
        _legalize.Push((t, 2));
        _legalize.Push((t2, 1));
        _legalize.Push((q.U, 2));
        _legalize.Push((u2, 1));
    }

    private void Legalize(int t, int k)
    {
        if (IsConstrained(t, k)) return;
        var u = N(t, k);
        if (u < 0) return;
        var d = V(u, EdgeTo(u, t));
        int a = V(t, 0), b = V(t, 1), c = V(t, 2);
        if (NavGeometry.InCircle(_x[a], _y[a], _x[b], _y[b], _x[c], _y[c], _x[d], _y[d]) <= 0) return;
        Flip(t, k);
        _legalize.Push((t, 0));
        _legalize.Push((u, 0));
    }

    /// <summary>
    /// Turns the edge opposite vertex k of t (a, b, c; the neighbour u holds d across b-c) into a-d:
    /// t becomes (a, b, d) and u (a, d, c), with a first in both.
    /// </summary>
    private void Flip(int t, int k)
    {
        var q = Around(t, k);
        Set(t, q.A, q.B, q.D, q.UOppC, q.U, q.TOppC, q.UConC, false, q.TConC);
        Set(q.U, q.A, q.D, q.C, q.UOppB, q.TOppB, t, q.UConB, q.TConB, false);
        Relink(q.UOppC, q.U, t);
        Relink(q.TOppB, t, q.U);
    }

    /// <summary>
    /// The two triangles on the edge opposite vertex k of t = (a, b, c): the neighbour u = (d, c, b), and the
    /// four outer edges with their neighbours and constraint flags, named by the vertex each lies opposite.
    /// </summary>
    private Quad Around(int t, int k)
    {
        var u = N(t, k);
        var j = EdgeTo(u, t);
        return new Quad(V(t, k), V(t, (k + 1) % 3), V(t, (k + 2) % 3), V(u, j), u,
            N(t, (k + 1) % 3), IsConstrained(t, (k + 1) % 3), N(t, (k + 2) % 3), IsConstrained(t, (k + 2) % 3),
            N(u, (j + 1) % 3), IsConstrained(u, (j + 1) % 3), N(u, (j + 2) % 3), IsConstrained(u, (j + 2) % 3));
    }

    private readonly record struct Quad(int A, int B, int C, int D, int U,
        int TOppB, bool TConB, int TOppC, bool TConC, int UOppC, bool UConC, int UOppB, bool UConB);

    /// <summary>Finds the triangle that holds the edge from a to b counter-clockwise (or b to a), with k the vertex opposite it.</summary>
    private bool FindEdge(int a, int b, out int triangle, out int k)
    {
        var start = _vertexTriangle[a];
        var t = start;
        // Around a one way, and the other way when the fan meets the outside.
        for (var direction = 0; direction < 2; direction++)
        {
            t = start;
            do
            {
                var i = IndexOf(t, a);
                if (V(t, (i + 1) % 3) == b)
                {
                    (triangle, k) = (t, (i + 2) % 3);
                    return true;
                }
                if (V(t, (i + 2) % 3) == b)
                {
                    (triangle, k) = (t, (i + 1) % 3);
                    return true;
                }
                t = N(t, direction == 0 ? (i + 1) % 3 : (i + 2) % 3);
            } while (t >= 0 && t != start);
            if (t == start) break;
        }
        triangle = k = -1;
        return false;
    }

    private int IndexOf(int t, int vertex)
    {
        for (var k = 0; k < 3; k++)
            if (V(t, k) == vertex) return k;
        throw new InvalidOperationException("A vertex lost its triangle.");
    }

    /// <summary>The edges the open segment a-b crosses, in order from a.</summary>
    private List<(int, int)> CrossedEdges(int a, int b)
    {
        var crossed = new List<(int, int)>();
        var start = _vertexTriangle[a];
        var t = start;
        int left = -1, right = -1;
        do
        {
            var i = IndexOf(t, a);
            int p1 = V(t, (i + 1) % 3), p2 = V(t, (i + 2) % 3);
            if (Orient(a, p1, b) > 0 && Orient(a, p2, b) < 0)
            {
                (right, left) = (p1, p2);
                break;
            }
            if (Orient(a, p1, b) == 0 && Dot(a, p1, b) > 0 || Orient(a, p2, b) == 0 && Dot(a, p2, b) > 0)
                throw new InvalidOperationException("A constraint runs along a vertex.");
            t = N(t, (i + 1) % 3);
        } while (t >= 0 && t != start);
        if (right < 0) throw new InvalidOperationException("A constraint leaves its first vertex nowhere.");

        while (true)
        {
            var edgeOwner = t;
            var k = 3 - IndexOf(t, right) - IndexOf(t, left);
            if (IsConstrained(t, k)) throw new InvalidOperationException("Two constraints cross.");
            crossed.Add((right, left));
            t = N(edgeOwner, k);
            var w = V(t, EdgeTo(t, edgeOwner));
            if (w == b) return crossed;
            var side = Orient(a, b, w);
            if (side == 0) throw new InvalidOperationException("A constraint runs through a vertex.");
            if (side > 0) left = w;
            else right = w;
        }
    }

    private long Dot(int a, int b, int c) => (_x[b] - _x[a]) * (_x[c] - _x[a]) + (_y[b] - _y[a]) * (_y[c] - _y[a]);

    private bool CrossesProperly(int a, int b, int p, int q) =>
        p != a && p != b && q != a && q != b
        && Math.Sign(Orient(a, b, p)) * Math.Sign(Orient(a, b, q)) < 0
        && Math.Sign(Orient(p, q, a)) * Math.Sign(Orient(p, q, b)) < 0;

    private void RestoreDelaunay(List<(int, int)> created, int a, int b)
    {
        for (var changed = true; changed;)
        {
            changed = false;
            for (var i = 0; i < created.Count; i++)
            {
                var (p, q) = created[i];
                if ((p == a && q == b) || (p == b && q == a)) continue;
                if (!FindEdge(p, q, out var t, out var k) || IsConstrained(t, k)) continue;
                var u = N(t, k);
                if (u < 0) continue;
                var d = V(u, EdgeTo(u, t));
                int x = V(t, 0), y = V(t, 1), z = V(t, 2);
                if (NavGeometry.InCircle(_x[x], _y[x], _x[y], _y[y], _x[z], _y[z], _x[d], _y[d]) <= 0) continue;
                var apex = V(t, k);
                Flip(t, k);
                created[i] = (apex, d);
                changed = true;
            }
        }
    }
}
