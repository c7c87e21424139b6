namespace QEX.Engine;

/// <summary>
/// A closed polygon collider whose outline (local points, offset added) can be replaced at run time;
/// concave outlines work. Fewer than three points make a collider that nothing meets.
/// </summary>
public sealed class PolygonCollider2D : OutlineCollider2D
{
    private protected override bool IsClosed => true;
}
