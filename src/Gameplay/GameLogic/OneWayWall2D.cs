using System.Numerics;
using QEX.Engine;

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

    private EdgeCollider2D? _edge;
    private readonly List<Vector2> _worldPoints = new();

    public bool Flip => flip;
    public float Coefficient => blockCoefficient;
    public IReadOnlyList<Vector2> WorldPoints => _worldPoints;

    protected override void OnEnable()
    {
        _edge ??= GetComponent<EdgeCollider2D>();
        RefreshGeometry();
        OneWayWallRegistry.Register(this);
    }

    protected override void OnDisable() => OneWayWallRegistry.Unregister(this);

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
}
