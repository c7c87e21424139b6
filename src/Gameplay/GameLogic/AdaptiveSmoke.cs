using System.Numerics;
using System.Text.Json.Serialization;
using Code;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The smoke grenade's cloud. The server works out once how far the cloud reaches along each of its rays,
/// letting the volume that walls take from some rays flow into the open ones, and publishes that outline
/// (AdaptiveSmoke.Server.cs). Every peer grows a smooth closed outline from a small ring to those points,
/// drawn as the object's sprite shape, whose polygon collider on the smoke layer follows it where it is
/// drawn; once grown it finds where the outline crosses walls, for the visibility polygon. The server puts out
/// the fire the cloud covers once it has had time to grow.
/// </summary>
public sealed partial class AdaptiveSmoke : NetworkBehaviour
{
    /// <summary>Intersection points closer than this to one already found are the same point.</summary>
    private const float IntersectionTolerance = 0.01f;

    /// <summary>A drawn point this close to its final point has arrived.</summary>
    private const float ArrivalDistance = 0.01f;

    private const int OverlapSlots = 64;

    [JsonConverter(typeof(PrefabReference))] public Prefab? extinguishSoundPlayerPrefab;

    /// <summary>Most fire colliders the cloud puts out.</summary>
    public int bufferArraySize = 16;

    /// <summary>What counts as fire.</summary>
    public ContactFilter2D fireContactFilter;

    /// <summary>Units a second at which outline points move.</summary>
    public float expansionSpeed = 1f;

    /// <summary>Rays, and points of the outline.</summary>
    public int expansionSampleCount = 8;

    /// <summary>Volume per ray: the whole cloud reaches this times <see cref="expansionSampleCount"/> in total.</summary>
    public float expansionRange = 1f;

    /// <summary>Scale of the outline's tangents.</summary>
    public float tangentSmoothness = 0.25f;

    /// <summary>The farthest an outline point may be from the centre.</summary>
    public float maxExpansionRange = 2f;

    /// <summary>Jitter of the points that never met a wall or the farthest distance.</summary>
    public float randomness = 0.1f;

    /// <summary>What stops the cloud: the walls its outline is crossed with.</summary>
    public int expansionLayerMask;

    public int maxExpansionRound = 16;

    private readonly SyncList<Vector2> _finalExpansionPoints = new();
    private readonly List<Vector2> _expansionStartPoints = new();
    private readonly List<Vector2> _expansionAnimationPoints = new();
    private readonly HashSet<int> _animationCompletedExpansionSamples = new();
    private readonly List<Vector2> _visibilityIntersectionPoints = new();
    private float _startTime;
    private float _exdtinguishTime;
    private bool _didComputeVisibilityIntersections;
    private bool _isInitialized;
    private SpriteShapeController? _spriteShape;
    private AudioSource? _audioSource;
    private Action _extinguishSoundPlayClientRpc = null!;

    /// <summary>Changes whenever a cloud of the current world starts, changes its outline or goes.</summary>
    public static int InstanceVersion
    {
        get => VisibilityVersions.Of(EngineWorld.Current).SmokeVersion;
        set => VisibilityVersions.Of(EngineWorld.Current).SmokeVersion = value;
    }

    /// <summary>World points where the cloud's outline crosses walls; empty while smoke intersections are off.</summary>
    public IReadOnlyList<Vector2> VisibilityIntersectionPoints => _visibilityIntersectionPoints;

    /// <summary>The synchronised outline: one offset from the cloud's centre per ray, in ray order.</summary>
    public int FinalExpansionPointCount => _finalExpansionPoints.Count;

    public Vector2 GetFinalExpansionPoint(int index) => _finalExpansionPoints[index];

    /// <summary>Every ray's drawn point has arrived at its final point.</summary>
    public bool IsAnimationCompleted => _animationCompletedExpansionSamples.Count >= expansionSampleCount;

    /// <summary>The outline as drawn now, one point per ray.</summary>
    internal IReadOnlyList<Vector2> AnimationPoints => _expansionAnimationPoints;

    protected override void Awake()
    {
        _exdtinguishTime = maxExpansionRange / expansionSpeed;
        Transform.Rotation = Quaternion.Identity;
        _totalExpansionDistance = expansionRange * expansionSampleCount;
        _spriteShape = GetComponent<SpriteShapeController>();
        _spriteShape?.Spline.Clear();
        _audioSource = GetComponent<AudioSource>();
        base.Awake();
    }

    protected override void OnNetworkInitializeEarly() => _extinguishSoundPlayClientRpc = RegisterObserversRpc(OnExtinguishSound);

    protected override void OnStartNetwork()
    {
        VisibilityVersions.Of(World).SmokeVersion++;
        AdaptiveSmokeExpansion.StartPoints(expansionSampleCount, _expansionStartPoints);
        if (IsServer) StartOnServer();
        SeedOutline();
        _startTime = (float)World.Time.FixedTime;
    }

    protected override void OnStopNetwork() => VisibilityVersions.Of(World).SmokeVersion++;

    /// <summary>Every ray's point starts on the small ring, and the spline with it.</summary>
    private void SeedOutline()
    {
        _expansionAnimationPoints.Clear();
        var count = Math.Min(_finalExpansionPoints.Count, _expansionStartPoints.Count);
        for (var i = 0; i < count; i++)
        {
            _expansionAnimationPoints.Add(_expansionStartPoints[i]);
            _spriteShape?.Spline.InsertPointAt(i, new Vector3(_expansionStartPoints[i], 0f));
        }
        for (var i = 0; i < count; i++) SetSplinePoint(i);
        _isInitialized = true;
    }

    /// <summary>Every frame the drawn points move toward their final points, until all have arrived.</summary>
    protected override void Update()
    {
        if (!_isInitialized) return;
        if (IsAnimationCompleted)
        {
            ComputeVisibilityIntersections();
            return;
        }
        VisibilityVersions.Of(World).SmokeVersion++;
        var reach = expansionSpeed * World.Time.DeltaTime;
        var count = _expansionAnimationPoints.Count;
        for (var i = 0; i < count; i++)
        {
            if (_animationCompletedExpansionSamples.Contains(i)) continue;
            var at = _expansionAnimationPoints[i];
            var toFinal = _finalExpansionPoints[i] - at;
            var distance = toFinal.Length();
            if (distance < ArrivalDistance) _animationCompletedExpansionSamples.Add(i);
            else _expansionAnimationPoints[i] = distance <= reach ? _finalExpansionPoints[i] : at + toFinal / distance * reach;
        }
        for (var i = 0; i < count; i++)
            if (!_animationCompletedExpansionSamples.Contains(i)) SetSplinePoint(i);
    }

    /// <summary>Spline point i at the drawn point, its tangents along its neighbours' chord, scaled by the sides.</summary>
    private void SetSplinePoint(int i)
    {
        if (_spriteShape == null) return;
        var count = _expansionAnimationPoints.Count;
        var point = _expansionAnimationPoints[i];
        var previous = _expansionAnimationPoints[(i - 1 + count) % count];
        var next = _expansionAnimationPoints[(i + 1) % count];
        var chord = next - previous;
        var spline = _spriteShape.Spline;
        spline.SetPosition(i, new Vector3(point, 0f));
        spline.SetLeftTangent(i, new Vector3(-chord * Vector2.Distance(point, previous) * tangentSmoothness, 0f));
        spline.SetRightTangent(i, new Vector3(chord * Vector2.Distance(point, next) * tangentSmoothness, 0f));
    }

    /// <summary>
    /// Once the outline stands: every crossing of a cloud edge with an edge of a wall it overlaps, each
    /// point once. Only with smoke intersections on and a polygon outline of at least three points.
    /// </summary>
    internal void ComputeVisibilityIntersections()
    {
        if (_didComputeVisibilityIntersections) return;
        _didComputeVisibilityIntersections = true;
        if (!VisibilityFeatureConfig.UseSmokeIntersections) return;
        if (GetComponent<PolygonCollider2D>() is not { PointCount: >= 3 } outline) return;

        var cloudEdges = Segment2DUtils.GetEdges(outline);
        var overlapping = new Collider2D[OverlapSlots];
        var filter = ContactFilter2D.FromLayerMask(expansionLayerMask, useTriggers: true);
        var count = outline.Overlap(filter, overlapping);
        for (var i = 0; i < count; i++)
        {
            foreach (var wallEdge in Segment2DUtils.GetEdges(overlapping[i]))
                foreach (var cloudEdge in cloudEdges)
                    if (GeometryUtils.SegmentIntersection(cloudEdge.Start, cloudEdge.End, wallEdge.Start, wallEdge.End, out var point))
                        GeometryUtils.AddUniquePoint(_visibilityIntersectionPoints, point, IntersectionTolerance);
        }
        VisibilityVersions.Of(World).SmokeVersion++;
    }
}
