namespace GameLogic;

/// <summary>
/// A small map for trying movement: solid walls, one-way walls and spawn points as JSON. A stand-in until
/// maps come with the content packages.
/// </summary>
public sealed class TestMapData
{
    public string name = "";
    public List<TestMapWall> walls = new();
    public List<TestMapOneWayWall> oneWayWalls = new();
    public List<float[]> spawns = new();
}
