using System.Numerics;
using Code;
using CommonUtil;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// The area one viewpoint sees on the map, written as a fan of triangles through <see cref="meshUpdater"/>:
/// wall corners near the viewpoint that are in sight, two rays just beside each to find what lies behind
/// it, sorted clockwise and joined. Static walls are answered by a segment grid index; while that is
/// empty (the map has not arrived), by physics queries, and the index is retried every 30 frames. The
/// polygon is rebuilt only when the viewpoint, the fan, smoke or walls changed. Works only where frames
/// are drawn: in batch mode it does nothing.
/// </summary>
public sealed class Visibility2D : Component
{
    /// <summary>Layers 6, 16 and 22: walls, low cover and destructible walls.</summary>
    public const int StaticOcclusionLayerMask = 4259904;
    public const int SmokeLayer = 18;
    public const float MoveThresholdSqr = 0.0001f;
    public const float AngleChangeThreshold = 0.5f;

    private const float SegmentCellSize = 8f;
    private const int IndexRetryFrames = 30;
    private const int InitialSortBufferSize = 256;
    private const int RecentBlockers = 4;

    /// <summary>A fan has at least this many arc points, so its angle step never divides by zero.</summary>
    private const int MinFanArcPoints = 2;

    public float detectDistance = 100f;

    /// <summary>What blocks sight in physics queries; its layer mask also decides whether smoke blocks sight.</summary>
    public ContactFilter2D detectContactFilter;

    /// <summary>Which colliders are gathered around the viewpoint when the map's baked corners exist.</summary>
    public ContactFilter2D detectNonBakeContactFilter;

    public int detectCollidersArrayBufferSize = 128;
    public float pointsDetectionOffset = 0.001f;
    public float pointsDetectionAngleOffset = 0.1f;
    public bool fanShape;
    public float fanAngle = 100f;
    public bool useSmokeIntersections = true;
    public MeshUpdater? meshUpdater;

    private Collider2D[] _collidersBuffer = [];
    private PolygonCollider2D? _overlapCollider;
    private readonly List<Vector2> _allColliderPointsWorldPositions = new();
    private readonly List<Vector2> _colliderPointsWorldPositionsCache = new();
    private readonly List<Vector2> _visibleColliderPointsWorldPositions = new();
    private readonly List<PointDetectionData> _pointDetectionDataList = new();
    private readonly List<PointDetectionData> _probePool = new();
    private ColliderPointsBaker? _colliderPointsBaker;
    private readonly RaycastHit2D[] _raycastHitBuffer = new RaycastHit2D[1];
    private SegmentRaycastIndex? _segmentIndex;
    private bool _useBakedSegments;
    private int _nextSegmentIndexBuildFrame;
    private readonly List<Segment2D> _staticSegments = new();
    private readonly List<Segment2D> _dynamicSegments = new();
    private PointDetectionData[] _sortedBuffer = new PointDetectionData[InitialSortBufferSize];
    private float[] _sortKeyBuffer = new float[InitialSortBufferSize];
    private Vector2 _lastCenter;
    private Vector2 _lastUp;
    private float _lastFanAngle;
    private int _lastSmokeVersion;
    private int _lastOccluderVersion;
    private bool _firstFrame = true;
    private VisibilityVersions _versions = null!;
    private readonly Segment2D[] _recentBlockers = new Segment2D[RecentBlockers];
    private int _recentBlockerCount;
    private int _nextRecentBlocker;

    /// <summary>Raised by every destroyed or restored wall of the current world.</summary>
    public static int OccluderVersion
    {
        get => VisibilityVersions.Of(EngineWorld.Current).OccluderVersion;
        set => VisibilityVersions.Of(EngineWorld.Current).OccluderVersion = value;
    }

    /// <summary>Segments in the static index, 0 before it is built.</summary>
    internal int IndexedSegmentCount => _segmentIndex?.StaticSegmentCount ?? 0;

    /// <summary>Whether sight is tested against the index rather than through physics.</summary>
    internal bool UsesSegmentIndex => _useBakedSegments;

    /// <summary>Polygons built so far.</summary>
    internal int RebuildCount { get; private set; }

    /// <summary>
    /// Raises <see cref="OccluderVersion"/> and rebuilds the index of every view of the current world at once,
    /// as walls were destroyed or restored.
    /// </summary>
    public static void RebuildAllStaticSegments()
    {
        var world = EngineWorld.Current;
        VisibilityVersions.Of(world).OccluderVersion++;
        foreach (var view in world.FindComponents<Visibility2D>()) view.RebuildStaticSegments();
    }

    /// <summary>Rebuilds this view's index at once.</summary>
    public void RebuildStaticSegments()
    {
        _useBakedSegments = false;
        _nextSegmentIndexBuildFrame = 0;
        EnsureSegmentIndex();
    }

    public static bool IsSmokeCollider(Collider2D? collider) =>
        collider != null && (collider.GameObject.Layer == SmokeLayer || collider.GetComponent<AdaptiveSmoke>() != null);

    public static bool IsPointInCircleOptimized(Vector2 targetPoint, Vector2 center, float radius) =>
        Vector2.DistanceSquared(targetPoint, center) <= radius * radius;

    /// <summary>An assist probe: the first wall along the direction, or the sight radius there.</summary>
    public PointDetectionData CreateAssistPointData(Vector2 detectCenter, Vector2 direction)
    {
        var point = CastRay(detectCenter, direction, out var hitPoint, out _) ? hitPoint : detectCenter + direction * detectDistance;
        var probe = RentProbe(point, direction);
        probe.isAssist = true;
        return probe;
    }

    public void EnsureSortBufferSize(int count)
    {
        if (_sortedBuffer.Length >= count) return;
        var length = _sortedBuffer.Length;
        while (length < count) length *= 2;
        _sortedBuffer = new PointDetectionData[length];
        _sortKeyBuffer = new float[length];
    }

    /// <summary>The fan polygon of the current <see cref="fanAngle"/>, in the object's own units.</summary>
    public void GenerateFanShapeOverlapCollider()
    {
        if (_overlapCollider == null) return;
        var n = (int)Math.Round(detectDistance * fanAngle * 2f * MathF.PI / 360f / 5f, MidpointRounding.ToEven);
        n = Math.Max(n, MinFanArcPoints);
        var scale = Transform.LossyScale;
        var points = new List<Vector2>(n + 1) { Vector2.Zero };
        for (var i = 0; i < n; i++)
        {
            var direction = Turn(Vector2.UnitY, -fanAngle / 2f + fanAngle / (n - 1) * i) * detectDistance;
            points.Add(new Vector2(direction.X / scale.X, direction.Y / scale.Y));
        }
        _overlapCollider.SetPoints(points);
    }

    protected override void Awake()
    {
        _versions = VisibilityVersions.Of(World);
        if (fanShape)
        {
            _overlapCollider = GetComponent<PolygonCollider2D>() ?? GameObject.AddComponent<PolygonCollider2D>();
            // The fan only gathers colliders: it never blocks, touches or triggers anything.
            _overlapCollider.IsTrigger = true;
            _overlapCollider.ExcludeLayers = Physics2D.AllLayers;
        }
        _collidersBuffer = new Collider2D[Math.Max(0, detectCollidersArrayBufferSize)];
        _colliderPointsBaker = World.FindComponent<ColliderPointsBaker>();
        VisibilityFeatureConfig.UseSmokeIntersections = useSmokeIntersections;
    }

    protected override void Start()
    {
        if (fanShape) GenerateFanShapeOverlapCollider();
    }

    protected override void LateUpdate()
    {
        if (Application.IsBatchMode) return;
        EnsureSegmentIndex();
        var center = Transform.Position2D;
        var up = Transform.Up;
        var smokeVersion = _versions.SmokeVersion;
        var occluderVersion = _versions.OccluderVersion;
        if (!_firstFrame && smokeVersion == _lastSmokeVersion && occluderVersion == _lastOccluderVersion &&
            VisibilityChangeRules.IsUnchanged(center - _lastCenter, up, _lastUp, fanAngle - _lastFanAngle)) return;

        _lastCenter = center;
        _lastUp = up;
        _lastFanAngle = fanAngle;
        _lastSmokeVersion = smokeVersion;
        _lastOccluderVersion = occluderVersion;
        _firstFrame = false;
        BuildPolygon(center, up);
    }

    /// <summary>Builds the polygon at the current pose whatever changed; for measuring a rebuild.</summary>
    internal void BuildPolygonNow() => BuildPolygon(Transform.Position2D, Transform.Up);

    private void EnsureSegmentIndex()
    {
        if (_segmentIndex != null && _useBakedSegments) return;
        var frame = World.Time.FrameCount;
        if (frame < _nextSegmentIndexBuildFrame) return;
        _nextSegmentIndexBuildFrame = frame + IndexRetryFrames;

        _staticSegments.Clear();
        foreach (var collider in World.FindComponents<Collider2D>())
        {
            if (!collider.Enabled || (StaticOcclusionLayerMask & (1 << collider.GameObject.Layer)) == 0) continue;
            if (collider is BoxCollider2D or PolygonCollider2D or EdgeCollider2D)
                Segment2DUtils.AddEdges(collider, _staticSegments, _colliderPointsWorldPositionsCache);
        }
        _segmentIndex ??= new SegmentRaycastIndex(SegmentCellSize);
        _segmentIndex.Build(_staticSegments);
        _useBakedSegments = _staticSegments.Count > 0;
        // A view made before its map arrived finds the map's baked corners with the walls.
        _colliderPointsBaker = World.FindComponent<ColliderPointsBaker>();
    }

    private void BuildPolygon(Vector2 center, Vector2 up)
    {
        RebuildCount++;
        GatherCandidates(center);
        KeepVisibleCandidates(center, up);
        ReturnProbes();
        foreach (var point in _visibleColliderPointsWorldPositions) _pointDetectionDataList.Add(CreateProbe(center, point));
        if (fanShape)
        {
            _pointDetectionDataList.Add(CreateAssistPointData(center, Turn(up, -fanAngle / 2f)));
            _pointDetectionDataList.Add(CreateAssistPointData(center, Turn(up, fanAngle / 2f)));
        }
        else
        {
            _pointDetectionDataList.Add(CreateAssistPointData(center, Vector2.UnitY));
            _pointDetectionDataList.Add(CreateAssistPointData(center, -Vector2.UnitY));
            _pointDetectionDataList.Add(CreateAssistPointData(center, -Vector2.UnitX));
            _pointDetectionDataList.Add(CreateAssistPointData(center, Vector2.UnitX));
        }
        var count = SortClockwise(up);
        WriteTriangles(center, count);
    }

    private void GatherCandidates(Vector2 center)
    {
        _allColliderPointsWorldPositions.Clear();
        var filter = detectContactFilter;
        if (_colliderPointsBaker != null && Alive(_colliderPointsBaker))
        {
            filter = detectNonBakeContactFilter;
            _allColliderPointsWorldPositions.AddRange(_colliderPointsBaker.worldPoints);
        }

        var gathered = fanShape && _overlapCollider != null
            ? _overlapCollider.Overlap(filter, _collidersBuffer)
            : World.Physics.OverlapCircle(center, detectDistance, filter, _collidersBuffer);
        for (var i = 0; i < gathered; i++)
        {
            var collider = _collidersBuffer[i];
            AddOutlinePoints(collider);
            if (VisibilityFeatureConfig.UseSmokeIntersections && collider.GetComponent<AdaptiveSmoke>() is { } smoke)
            {
                var crossings = smoke.VisibilityIntersectionPoints;
                for (var k = 0; k < crossings.Count; k++) _allColliderPointsWorldPositions.Add(crossings[k]);
            }
        }

        _dynamicSegments.Clear();
        if (_useBakedSegments && (detectContactFilter.LayerMask.Value & (1 << SmokeLayer)) != 0)
            for (var i = 0; i < gathered; i++)
                if (IsSmokeCollider(_collidersBuffer[i]))
                    Segment2DUtils.AddEdges(_collidersBuffer[i], _dynamicSegments, _colliderPointsWorldPositionsCache);
        Array.Clear(_collidersBuffer, 0, gathered);
    }

    private void AddOutlinePoints(Collider2D collider)
    {
        switch (collider)
        {
            case BoxCollider2D box:
                var half = box.Size * 0.5f;
                AddWorldPoint(box, new Vector2(half.X, half.Y));
                AddWorldPoint(box, new Vector2(-half.X, half.Y));
                AddWorldPoint(box, new Vector2(-half.X, -half.Y));
                AddWorldPoint(box, new Vector2(half.X, -half.Y));
                break;
            case OutlineCollider2D outline:
                var points = outline.Points;
                for (var i = 0; i < points.Count; i++) AddWorldPoint(outline, points[i]);
                break;
        }
    }

    private void AddWorldPoint(Collider2D collider, Vector2 local)
    {
        var world = collider.Transform.TransformPoint(new Vector3(local + collider.Offset, 0f));
        _allColliderPointsWorldPositions.Add(new Vector2(world.X, world.Y));
    }

    private void KeepVisibleCandidates(Vector2 center, Vector2 up)
    {
        _visibleColliderPointsWorldPositions.Clear();
        _recentBlockerCount = 0;
        var mask = detectContactFilter.LayerMask.Value;
        foreach (var point in _allColliderPointsWorldPositions)
        {
            var direction = DirectionTo(center, point);
            if (fanShape && VisibilityChangeRules.AngleBetween(direction, up) > fanAngle / 2f) continue;
            if (!IsPointInCircleOptimized(point, center, detectDistance)) continue;
            var target = point - direction * pointsDetectionOffset;
            var clear = _useBakedSegments
                ? IndexedLineOfSightClear(center, target)
                : World.Physics.Linecast(center, target, mask).Collider == null;
            if (clear) _visibleColliderPointsWorldPositions.Add(point);
        }
    }

    /// <summary>
    /// Corners next to each other in the list mostly hide behind the same wall, so the walls that blocked the
    /// last sight lines are tried before the index is walked. A wall that meets the line is one the index
    /// would find, so the answer is the index's.
    /// </summary>
    private bool IndexedLineOfSightClear(Vector2 center, Vector2 target)
    {
        for (var i = 0; i < _recentBlockerCount; i++)
            if (SegmentRaycastIndex.BlocksLos(center, target, _recentBlockers[i])) return false;
        if (_segmentIndex!.LineOfSightClear(center, target, _dynamicSegments, out var blocker)) return true;
        _recentBlockers[_nextRecentBlocker] = blocker;
        _nextRecentBlocker = (_nextRecentBlocker + 1) % RecentBlockers;
        _recentBlockerCount = Math.Min(_recentBlockerCount + 1, RecentBlockers);
        return false;
    }

    private PointDetectionData CreateProbe(Vector2 center, Vector2 point)
    {
        var direction = DirectionTo(center, point);
        var probe = RentProbe(point, direction);
        probe.leftDetectionHit = CastRay(center, Turn(direction, pointsDetectionAngleOffset), out probe.leftDetectionHitPoint, out probe.leftDetectionHitNormalDirection);
        probe.rightDetectionHit = CastRay(center, Turn(direction, -pointsDetectionAngleOffset), out probe.rightDetectionHitPoint, out probe.rightDetectionHitNormalDirection);
        return probe;
    }

    private bool CastRay(Vector2 origin, Vector2 direction, out Vector2 point, out Vector2 normal)
    {
        if (_useBakedSegments) return _segmentIndex!.Raycast(origin, direction, detectDistance, out point, out normal, _dynamicSegments);
        if (World.Physics.Raycast(origin, direction, detectContactFilter, _raycastHitBuffer, detectDistance) > 0)
        {
            point = _raycastHitBuffer[0].Point;
            normal = _raycastHitBuffer[0].Normal;
            _raycastHitBuffer[0] = default;
            return true;
        }
        point = normal = Vector2.Zero;
        return false;
    }

    /// <summary>Sorts the probes clockwise from just clockwise of the backward direction; returns their count.</summary>
    private int SortClockwise(Vector2 up)
    {
        var count = _pointDetectionDataList.Count;
        EnsureSortBufferSize(count);
        for (var i = 0; i < count; i++)
        {
            _sortedBuffer[i] = _pointDetectionDataList[i];
            _sortKeyBuffer[i] = -Utils.CalculateClockwiseAngle(-up, _pointDetectionDataList[i].toPointDirection);
        }
        StableInsertionSort.Sort(_sortedBuffer, _sortKeyBuffer, count);
        return count;
    }

    private void WriteTriangles(Vector2 center, int count)
    {
        if (meshUpdater == null) return;
        var c = new Vector3(center, 0f);
        for (var i = 0; i < count; i++)
        {
            var last = i == count - 1;
            if (last && fanShape) break;
            var a = _sortedBuffer[i];
            var b = _sortedBuffer[last ? 0 : i + 1];
            var second = a.isAssist ? a.point
                : a.rightDetectionHit ? a.CalculateRightCompensationPoint(center, detectDistance)
                : center + a.toPointDirection * detectDistance;
            var third = b.isAssist ? b.point
                : b.leftDetectionHit ? b.CalculateLeftCompensationPoint(center, detectDistance)
                : center + b.toPointDirection * detectDistance;
            meshUpdater.AddTriangle(c, new Vector3(second, 0f), new Vector3(third, 0f));
        }
        Array.Clear(_sortedBuffer, 0, count);
        meshUpdater.UpdateMesh();
    }

    /// <summary>Probes are reused from one polygon to the next, so a rebuild allocates nothing.</summary>
    private PointDetectionData RentProbe(Vector2 point, Vector2 direction)
    {
        PointDetectionData probe;
        if (_probePool.Count > 0)
        {
            probe = _probePool[^1];
            _probePool.RemoveAt(_probePool.Count - 1);
            probe.point = point;
            probe.toPointDirection = direction;
            probe.isAssist = false;
            probe.leftDetectionHit = probe.rightDetectionHit = false;
            probe.leftDetectionHitPoint = probe.rightDetectionHitPoint = Vector2.Zero;
            probe.leftDetectionHitNormalDirection = probe.rightDetectionHitNormalDirection = Vector2.Zero;
        }
        else probe = new PointDetectionData(point, direction);
        return probe;
    }

    private void ReturnProbes()
    {
        _probePool.AddRange(_pointDetectionDataList);
        _pointDetectionDataList.Clear();
    }

    private static Vector2 DirectionTo(Vector2 center, Vector2 point)
    {
        var v = point - center;
        var distance = v.Length();
        return distance > 0.00001f ? v / distance : Vector2.Zero;
    }

    /// <summary>The vector turned counter-clockwise by the angle in degrees (clockwise when negative).</summary>
    private static Vector2 Turn(Vector2 v, float degrees)
    {
        var r = degrees * EngineMath.Deg2Rad;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
