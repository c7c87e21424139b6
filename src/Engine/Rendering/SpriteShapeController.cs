namespace QEX.Engine.Rendering;

/// <summary>A shape made of a spline in the object's local xy plane and the profile it is drawn with.</summary>
public sealed class SpriteShapeController : Component
{
    private int _colliderSplineVersion = -1;
    private int _colliderDetail = -1;

    public Spline Spline { get; } = new();
    public SpriteShapeProfile? Profile { get; set; }

    /// <summary>Straight pieces per curved span when drawn.</summary>
    public int SplineDetail { get; set; } = 16;

    /// <summary>
    /// The outline collider on the object (a polygon or an edge chain) takes the drawn outline after every
    /// change of the spline, while the shape is drawn: its renderer on the object is enabled. A peer that
    /// draws nothing leaves the collider as it is.
    /// </summary>
    public bool AutoUpdateCollider { get; set; }

    protected override void LateUpdate()
    {
        if (!AutoUpdateCollider || GetComponent<SpriteShapeRenderer>() is not { Enabled: true }) return;
        if (_colliderSplineVersion == Spline.Version && _colliderDetail == SplineDetail) return;
        if (GetComponent<OutlineCollider2D>() is not { } collider) return;
        _colliderSplineVersion = Spline.Version;
        _colliderDetail = SplineDetail;
        collider.SetPoints(SpriteShapeGeometry.Outline(Spline, SplineDetail));
    }
}
