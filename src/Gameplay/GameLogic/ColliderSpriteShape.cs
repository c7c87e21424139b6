using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace GameLogic;

/// <summary>
/// Draws a map piece from its own geometry: when it wakes, the sprite shape on its object takes the outline
/// of the box, polygon (both closed) or edge collider (open) there, and shows it with <see cref="profile"/>.
/// A missing sprite-shape controller or renderer is added.
/// </summary>
public sealed class ColliderSpriteShape : Component
{
    /// <summary>The look: fill colour, a tiled fill texture, an edge line; none keeps the controller's own.</summary>
    public SpriteShapeProfile? profile;

    public string sortingLayerName = SortingLayers.Default;
    public int sortingOrder;

    protected override void Awake()
    {
        var controller = GetComponent<SpriteShapeController>() ?? GameObject.AddComponent<SpriteShapeController>();
        var renderer = GetComponent<SpriteShapeRenderer>() ?? GameObject.AddComponent<SpriteShapeRenderer>();
        renderer.SortingLayerName = sortingLayerName;
        renderer.SortingOrder = sortingOrder;
        if (profile != null) controller.Profile = profile;

        var collider = GetComponent<Collider2D>();
        var spline = controller.Spline;
        spline.Clear();
        spline.IsOpenEnded = collider is EdgeCollider2D;
        var outline = LocalOutline(collider);
        for (var i = 0; i < outline.Count; i++) spline.InsertPointAt(i, new Vector3(outline[i], 0f));
    }

    /// <summary>The collider's outline in its object's space, offset included; none for other kinds.</summary>
    public static List<Vector2> LocalOutline(Collider2D? collider)
    {
        switch (collider)
        {
            case BoxCollider2D box:
                var min = box.Offset - box.Size * 0.5f;
                var max = box.Offset + box.Size * 0.5f;
                return [min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)];
            case OutlineCollider2D outline:
                return outline.Points.Select(p => p + outline.Offset).ToList();
            default:
                return [];
        }
    }
}
