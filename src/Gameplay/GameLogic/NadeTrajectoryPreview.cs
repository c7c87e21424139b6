/*
 * Draws the aimed throw each time the aim changes or a short interval passes, and hides it when no
 * throw is being held. LateUpdate makes that choice and calls Recalculate, which gathers the
 * inputs from the throw method and the grenade template and has the simulator fill _pathSteps. The
 * lines are drawn from a thinned copy in _samples, the end marker from the full path. Bind has to
 * come first: without an owner LateUpdate only hides, and Recalculate needs the collider made
 * there.
 */
using System.Globalization;
using System.Numerics;
using Character;
using QEX.Engine;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;

namespace GameLogic;

/// <summary>
/// The owner's picture of the throw it holds: the path the grenade would fly if released now, in short
/// segments coloured by height band, and a red dot where it would come to rest. It runs the flight model with
/// the inputs the server will use, so it shows what the server will fly wherever both see the same walls.
/// Renderers are made as needed and reused; the sprites and the material are shared by every preview.
/// </summary>
public sealed class NadeTrajectoryPreview : Component
{
    /// <summary>
    /// Seconds between recalculations while the aim is still, so a wall that moves or breaks shows
    /// in the path without the player turning.
    /// </summary>
    public const float UpdateInterval = 0.05f;
    public const float SegmentWidth = 0.06f;
    public const float SegmentAlpha = 0.9f;
    public const float EndMarkerSize = 0.18f;
    public const int SampleStride = 2;
    /// <summary>
    /// Equal to Nade.MaxFlightSteps; with a different limit a long flight could be drawn to another
    /// end than the server flies.
    /// </summary>
    public const int MaxSteps = 256;
    public const int SortingOrder = 951;
    /// <summary>
    /// One above the segments, so the dot covers the end of the line.
    /// </summary>
    public const int EndMarkerSortingOrder = 952;
    public const float FallbackRadius = 0.06f;
    public const float MinSegmentLength = 0.002f;
    public const string SegmentNameFormat = "NadeTrajectorySeg{0}";
    public const string EndMarkerName = "NadeTrajectoryEnd";
    public static readonly Color EndMarkerColor = new(1f, 0.15f, 0.1f, 1f);

    /// <summary>
    /// Stands in for the template's minVelocity when the owner has no grenade template, as the next
    /// constant does for timePassedWhenHit.
    /// </summary>
    private const float TemplateMinVelocity = 1f;
    private const float TemplateHitFuseReduction = 0.3f;
    /// <summary>
    /// Compared with a squared distance, so the aim counts as moved beyond 0.01 units.
    /// </summary>
    private const float UnmovedDistanceSquared = 0.0001f;
    private const float UnturnedDegrees = 1f;

    // Drawing resources of the process: made once, never destroyed.
    private static readonly Lazy<Sprite> WhiteSprite = new(() => Sprite.Solid(1f, 1f));
    private static readonly Lazy<Sprite> DotSprite = new(MakeDotSprite);
    /// <summary>
    /// A null result is kept as well, so a missing shader is looked up once and not for each
    /// renderer.
    /// </summary>
    private static readonly Lazy<Material?> SharedMaterial = new(MakeMaterial);

    private NadeThrow? _owner;
    private Physics2DNadeCollider? _collider;
    private readonly List<SpriteRenderer> _segments = new();
    private readonly List<NadeFlightStep> _pathSteps = new();
    private readonly List<NadeTrajectorySample> _samples = new();
    private SpriteRenderer? _endMarker;
    /// <summary>
    /// In unscaled time; zero makes the next visible frame recalculate.
    /// </summary>
    private float _nextRecalcTime;
    /// <summary>
    /// The aim at the last recalculation, not at the last frame, so a slow drift adds up until it
    /// passes the threshold.
    /// </summary>
    private Vector2 _lastPosition;
    private Vector2 _lastDirection;
    private ThrowForceTier _lastTier = ThrowForceTier.Low;
    private int _lastMethod;

    /// <summary>The path last drawn, start included.</summary>
    public IReadOnlyList<NadeFlightStep> PathSteps => _pathSteps;

    /// <summary>
    /// Holds the hidden renderers too, so its count can exceed the segments on screen.
    /// </summary>
    public IReadOnlyList<SpriteRenderer> Segments => _segments;
    public SpriteRenderer? EndMarker => _endMarker;

    /// <summary>
    /// A second call changes the owner but keeps the first collider.
    /// </summary>
    public void Bind(NadeThrow owner)
    {
        _owner = owner;
        _collider ??= new Physics2DNadeCollider(World.Physics);
    }

    protected override void LateUpdate()
    {
        if (_owner == null || !_owner.Throwing || _owner.ThrowCancelled)
        {
            HideAll();
            return;
        }
        var position = _owner.Transform.Position2D;
        var direction = _owner.Transform.Up;
        var tier = _owner.CurrentTier;
        var method = _owner.CurrentThrowMethodIndex;
        var now = World.Time.UnscaledTime;
        // Skips the work only when nothing has changed and the interval is still running. A turn
        // of half a degree therefore waits for the interval, while a new tier is drawn in the same
        // frame.
        if (tier == _lastTier && method == _lastMethod && Vector2.DistanceSquared(position, _lastPosition) <= UnmovedDistanceSquared
            && !Turned(direction, _lastDirection) && now < _nextRecalcTime)
            return;
        _lastPosition = position;
        _lastDirection = direction;
        _lastTier = tier;
        _lastMethod = method;
        _nextRecalcTime = now + UpdateInterval;
        Recalculate(_owner, position, direction, method, tier);
    }

    private static bool Turned(Vector2 now, Vector2 before)
    {
        // A zero vector has no direction to compare, and normalizing it would give NaN.
        if (now.LengthSquared() < 1e-12f || before.LengthSquared() < 1e-12f) return false;
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN.
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(now), Vector2.Normalize(before)), -1f, 1f);
        return MathF.Acos(cos) * EngineMath.Rad2Deg > UnturnedDegrees;
    }

    private void Recalculate(NadeThrow owner, Vector2 position, Vector2 direction, int methodIndex, ThrowForceTier tier)
    {
        var method = owner.GetThrowMethod(methodIndex);
        // Without a keyed speed curve there is no flight to show, so an earlier path is hidden
        // rather than left standing.
        if (method?.speedCurve is not { Length: > 0 } speedCurve)
        {
            HideAll();
            return;
        }
        var template = owner.GetNadePrefabTemplate();
        // The circle's own radius times its world scale: 0.1 at scale 0.5 gives 0.05. The server
        // takes half the width of its collider's bounds, which comes to the same for an evenly
        // scaled circle.
        var radius = template?.GetComponent<CircleCollider2D>() is { } circle ? circle.Radius * MathF.Abs(circle.Transform.LossyScale.X) : FallbackRadius;
        var tierSettings = method.GetTier(tier);
        // These inputs must stay in step with those in Nade.BuildFlightPath, or the drawn path
        // parts from the flown one. The tick and move scale come from the same helpers for that
        // reason.
        NadeTrajectorySimulator.BuildPath(new NadeTrajectoryInput
        {
            StartPosition = position,
            Direction = direction,
            SpeedCurve = speedCurve,
            SpeedScale = tierSettings.speedScale,
            HeightStart = method.ResolvedHeightStart,
            InitialVerticalSpeed = tierSettings.initialVerticalSpeed * method.ResolvedHeightScaleMultiplier,
            Gravity = method.ResolvedHeightGravity,
            Duration = speedCurve[speedCurve.Length - 1].Time,
            MinVelocity = template?.minVelocity ?? TemplateMinVelocity,
            TickDelta = Nade.TickDeltaOf(owner.TimeManager),
            MoveScale = Nade.PhysicsStepOf(World, owner.TimeManager),
            Radius = radius,
            HitFuseReduction = template?.timePassedWhenHit ?? TemplateHitFuseReduction,
            MaxSteps = MaxSteps,
            SampleStride = SampleStride,
        }, _collider!, _pathSteps);
        NadeTrajectorySimulator.Sample(_pathSteps, SampleStride, _samples);
        var z = owner.Transform.Position.Z;
        DrawSamples(owner, z);
        DrawEndMarker(owner, z);
    }

    // Runs of one band; the segment into a new band is drawn once in each of the two colours.
    private void DrawSamples(NadeThrow owner, float z)
    {
        // Counts the renderers taken so far; those beyond it are left from a longer path and are
        // hidden at the end.
        var used = 0;
        if (_samples.Count >= 2)
        {
            var start = 0;
            var band = _samples[0].Band;
            while (true)
            {
                // For samples Middle, Middle, High, High the first run ends at 2 and draws 0-1 and
                // 1-2 as Middle. The next starts again at 1 and draws 1-2 and 2-3 as High. Each
                // pass ends at least one sample further than the last, so the loop finishes.
                var end = start + 1;
                while (end < _samples.Count && _samples[end].Band == band) end++;
                // Each segment reads the sample after it, so the final run has to stop one short
                // of the count.
                var last = Math.Min(end, _samples.Count - 1);
                for (var i = start; i < last; i++) used = DrawSegment(owner, used, _samples[i].Position, _samples[i + 1].Position, band, z);
                if (end >= _samples.Count) break;
                start = end - 1;
                band = _samples[end].Band;
            }
        }
        for (var i = used; i < _segments.Count; i++)
            if (_segments[i].GameObject.ActiveSelf) _segments[i].GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the next free index. A segment too short to draw returns the index unchanged, so its
    /// renderer goes to the next one; the same test keeps the division by length away from zero.
    /// </summary>
    private int DrawSegment(NadeThrow owner, int index, Vector2 a, Vector2 b, NadeHeightBand band, float z)
    {
        var along = b - a;
        var length = along.Length();
        if (length < MinSegmentLength) return index;
        var segment = SegmentAt(owner, index);
        if (!segment.GameObject.ActiveSelf) segment.GameObject.SetActive(true);
        // Placed at the midpoint and turned along the segment, so stretching the sprite's height
        // to the length makes it reach from a to b.
        segment.Transform.Position = new Vector3((a + b) * 0.5f, z);
        segment.Transform.Up = along / length;
        segment.Transform.LocalScale = new Vector3(SegmentWidth, length, 1f);
        segment.Color = NadeHeightRules.ColorOf(band).WithAlpha(SegmentAlpha);
        return index + 1;
    }

    private SpriteRenderer SegmentAt(NadeThrow owner, int index)
    {
        // Grows the pool on demand. The name takes the count before the new renderer is added, so
        // it matches the index.
        while (_segments.Count <= index)
            _segments.Add(NewRenderer(owner, string.Format(CultureInfo.InvariantCulture, SegmentNameFormat, _segments.Count), WhiteSprite.Value, SortingOrder));
        return _segments[index];
    }

    private void DrawEndMarker(NadeThrow owner, float z)
    {
        if (_pathSteps.Count == 0)
        {
            _endMarker?.GameObject.SetActive(false);
            return;
        }
        if (_endMarker == null)
        {
            _endMarker = NewRenderer(owner, EndMarkerName, DotSprite.Value, EndMarkerSortingOrder);
            _endMarker.Color = EndMarkerColor;
        }
        if (!_endMarker.GameObject.ActiveSelf) _endMarker.GameObject.SetActive(true);
        // Taken from the full path and not the samples, so the dot does not depend on the sampling
        // stride.
        _endMarker.Transform.Position = new Vector3(_pathSteps[^1].Position, z);
        _endMarker.Transform.LocalScale = new Vector3(EndMarkerSize, EndMarkerSize, EndMarkerSize);
    }

    private SpriteRenderer NewRenderer(NadeThrow owner, string name, Sprite sprite, int sortingOrder)
    {
        var obj = new GameObject(name, World) { Layer = owner.GameObject.Layer };
        obj.Transform.SetParent(Transform, worldPositionStays: false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayerName = SortingLayers.Default;
        renderer.SortingOrder = sortingOrder;
        renderer.MaskInteraction = SpriteMaskInteraction.None;
        // Without a shared material the renderer keeps the one it was made with.
        if (SharedMaterial.Value is { } material) MaterialBindings.Set(renderer, material);
        return renderer;
    }

    private void HideAll()
    {
        // Lets the next throw recalculate at once, even when its aim, tier and method equal those
        // of the last one.
        _nextRecalcTime = 0f;
        foreach (var segment in _segments)
            if (segment.GameObject.ActiveSelf) segment.GameObject.SetActive(false);
        if (_endMarker != null && _endMarker.GameObject.ActiveSelf) _endMarker.GameObject.SetActive(false);
    }

    /// <summary>A white disc 15 pixels across the middle of 32, with a one-pixel soft edge; 32 pixels a unit.</summary>
    private static Sprite MakeDotSprite()
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { Name = "NadeTrajectoryDot" };
        // The middle of pixel indices 0 to 31. Opacity is 15 minus the distance from here, held
        // between 0 and 1: pixel (15, 15) is solid, (1, 15) at distance 14.51 gets about 0.49, and
        // the corners get 0.
        var centre = new Vector2(15.5f, 15.5f);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            texture.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(15f - Vector2.Distance(new Vector2(x, y), centre), 0f, 1f)));
        texture.Apply();
        // With 32 pixels a unit the sprite is one unit wide, so EndMarkerSize is the width of the
        // whole texture in world units.
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
    }

    /// <summary>An unlit sprite material that shows the renderers' colours; none when no sprite shader is found.</summary>
    private static Material? MakeMaterial()
    {
        // The unlit shader is preferred; the default one is tried only when it is not found.
        if ((Shader.Find("Sprites/Unlit") ?? Shader.Find("Sprites/Default")) is not { } shader) return null;
        var white = new Texture2D(1, 1) { Name = "NadeTrajectoryWhite" };
        white.Fill(Color.White);
        white.Apply();
        var material = new Material(shader) { Name = "NadeTrajectory" };
        material.SetTexture("_MainTex", white);
        material.SetVector("_Color", Vector4.One);
        return material;
    }
}
