namespace GameLogic;

/// <summary>A one-way wall of a test map; each point is [x, y].</summary>
public sealed class TestMapOneWayWall
{
    public List<float[]> points = new();
    public bool flip;
    public float blockCoefficient;
}
