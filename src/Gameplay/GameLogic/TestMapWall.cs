namespace GameLogic;

/// <summary>A solid polyline of a test map; each point is [x, y].</summary>
public sealed class TestMapWall
{
    public List<float[]> points = new();
}
