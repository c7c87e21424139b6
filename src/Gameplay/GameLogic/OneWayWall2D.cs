using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace GameLogic;

/// <summary>
/// A polyline that characters may cross only along its normal (reversed when flipped). It changes the
/// velocity movement has chosen rather than blocking bodies. Its points are taken when it is enabled:
/// a wall moved while enabled keeps constraining where it was.
/// </summary>
public sealed class OneWayWall2D : Component
{
    public bool flip;
    public float blockCoefficient;

    /// <summary>The renderer whose sprite-shape controller shows the wall; the wall's own object when unset.</summary>
    public SpriteShapeRenderer? spriteShapeRenderer;

    /// <summary>The look of a wall that stops characters (coefficient exactly 0).</summary>
    public SpriteShapeProfile? profileBlocked;

    /// <summary>The look for every other coefficient.</summary>
    public SpriteShapeProfile? profileBounce;

    private EdgeCollider2D? _edge;
    private readonly List<Vector2> _worldPoints = new();
    private SpriteShapeController? _spriteShapeController;

    public bool Flip => flip;
    public float Coefficient => blockCoefficient;
    public IReadOnlyList<Vector2> WorldPoints => _worldPoints;

    protected override void OnEnable()
    {
        _edge ??= GetComponent<EdgeCollider2D>();
        RefreshGeometry();
        RefreshVisual();
        OneWayWallRegistry.Of(World).Register(this);
    }

    protected override void OnDisable() => OneWayWallRegistry.Of(World).Unregister(this);

    public void RefreshGeometry()
    {
        _worldPoints.Clear();
        _edge ??= GetComponent<EdgeCollider2D>();
        if (_edge == null) return;
        foreach (var p in _edge.Points)
        {
            var world = Transform.TransformPoint(new Vector3(p.X, p.Y, 0f));
            _worldPoints.Add(new Vector2(world.X, world.Y));
        }
    }

    /// <summary>Shows the profile that fits the coefficient.</summary>
    public void RefreshVisual()
    {
        _spriteShapeController ??= spriteShapeRenderer != null
            ? spriteShapeRenderer.GetComponent<SpriteShapeController>()
            : GetComponent<SpriteShapeController>();
        if (_spriteShapeController == null) return;
        var profile = SelectProfile(blockCoefficient);
        if (profile != null && profile != _spriteShapeController.Profile) _spriteShapeController.Profile = profile;
    }

    public SpriteShapeProfile? SelectProfile(float coefficient) => coefficient == 0f ? profileBlocked : profileBounce;
}
