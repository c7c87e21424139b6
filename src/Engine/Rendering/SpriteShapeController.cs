namespace QEX.Engine.Rendering;

/// <summary>A shape made of a spline in the object's local xy plane and the profile it is drawn with.</summary>
public sealed class SpriteShapeController : Component
{
    public Spline Spline { get; } = new();
    public SpriteShapeProfile? Profile { get; set; }

    /// <summary>Straight pieces per curved span when drawn.</summary>
    public int SplineDetail { get; set; } = 16;
}
