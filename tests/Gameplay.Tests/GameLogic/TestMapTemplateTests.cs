/*
 * Checks that parsing a test map rejects bad input with a message naming both the problem and the
 * source, and that the shipped movement map parses with the variety it needs.
 */
using GameLogic;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class TestMapTemplateTests
{
    /// <summary>
    /// A value of the wrong type, such as text for a coordinate, is reported as invalid JSON just
    /// like text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{\"walls\":[]}", "has no name")]
    [InlineData("{\"name\":\"m\",\"walls\":[{\"points\":[[0,0]]}]}", "fewer than 2 points")]
    [InlineData("{\"name\":\"m\",\"oneWayWalls\":[{\"points\":[[0,0],[1]]}]}", "not [x, y]")]
    [InlineData("{\"name\":\"m\",\"spawns\":[[0,\"a\"]]}", "not valid JSON")]
    [InlineData("{\"name\":", "not valid JSON")]
    public void BadMapsFailWithAMessageNamingTheProblem(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => TestMapTemplate.Parse(json, "bad.json"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("bad.json", e.Message);
    }

    [Fact]
    public void TheShippedTestMapHasWallsBothWaysAndSpawns()
    {
        var map = TestMapTemplate.Parse(File.ReadAllText(RepoFiles.Path("content/TestMaps/MoveTest.json")), "MoveTest");
        Assert.Equal("MoveTest", map.name);
        // Both flip values must occur, or one-way walls would be covered in one direction only.
        Assert.Contains(map.oneWayWalls, w => w.flip);
        Assert.Contains(map.oneWayWalls, w => !w.flip);
        Assert.True(map.spawns.Count >= 2);
    }
}
