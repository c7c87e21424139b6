/*
 * Checks that the map tool names outdated files without touching them and then brings them up to
 * date. The constructor copies the content the tool needs into a temporary folder, the test
 * damages four files there, and Dispose deletes the folder, so the repository's files are only
 * read.
 */
using QEX.MapTool;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public sealed class MapToolTests : IDisposable
{
    /// <summary>
    /// A new Guid for each instance keeps runs at the same time out of each other's folder.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "qex-maptool-" + Guid.NewGuid().ToString("N"));

    public MapToolTests()
    {
        foreach (var folder in new[] { MapBuild.MapsFolder, MapBuild.PicturesFolder, "StreamingAssets/textures/floors", "StreamingAssets/textures/minimap" })
        {
            var copy = Path.Combine(_content, folder);
            Directory.CreateDirectory(copy);
            // Copies only the files directly in each folder. The character prefab lies elsewhere
            // and is copied on its own below.
            foreach (var file in Directory.GetFiles(RepoFiles.Path("content/" + folder))) System.IO.File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(MapBuild.CharacterPath))!);
        System.IO.File.Copy(RepoFiles.Path("content/" + MapBuild.CharacterPath), PathOf(MapBuild.CharacterPath));
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private string PathOf(string relative) => Path.Combine(_content, relative);

    [Fact]
    public void TheCheckNamesEveryStaleFileWritesNothingAndAWriteMakesThemCurrent()
    {
        var drawn = PathOf(MapBuild.MapPath("Inferno"));
        var text = System.IO.File.ReadAllText(drawn);
        // Adds a point to the map's outline; the old text is kept to compare with the rewritten
        // file.
        var moved = text.Replace("\"worldPoints\": [", "\"worldPoints\": [\n          [99, 99],", StringComparison.Ordinal);
        System.IO.File.WriteAllText(drawn, moved);
        System.IO.File.Delete(PathOf(MapBuild.MapPath("Solo_2")));
        var test = PathOf(MapBuild.MapPath("OneWayDetour"));
        System.IO.File.WriteAllText(test, System.IO.File.ReadAllText(test).Replace("\"triangles\": [", "\"triangles\": [\n          [0, 1, 2],", StringComparison.Ordinal));
        var picture = PathOf(MapBuild.PicturePath("Mirage"));
        var pictureBytes = System.IO.File.ReadAllBytes(picture);
        System.IO.File.WriteAllBytes(picture, pictureBytes[..^20]);

        var build = MapBuild.Run(_content);
        var stale = build.Stale();
        Assert.Contains(MapBuild.MapPath("Inferno"), stale);
        Assert.Contains(MapBuild.MapPath("Solo_2"), stale);
        Assert.Contains(MapBuild.PicturePath("Mirage"), stale);
        Assert.Contains(MapBuild.MapPath("OneWayDetour"), stale);
        // Exactly the four damaged files: a fifth would mean that the repository holds an outdated
        // one itself.
        Assert.Equal(4, stale.Count);
        // Finding stale files must not repair them: the edit is still there and the deleted map
        // still missing.
        Assert.Equal(moved, System.IO.File.ReadAllText(drawn));
        Assert.False(System.IO.File.Exists(PathOf(MapBuild.MapPath("Solo_2"))));

        Assert.Equal(stale, build.WriteStale());
        // A new run reads the folder again, so this judges the files as written and not the
        // earlier result.
        Assert.Empty(MapBuild.Run(_content).Stale());
        Assert.Equal(text, System.IO.File.ReadAllText(drawn), ignoreLineEndingDifferences: false);
        Assert.Contains("\"name\": \"Solo_2\"", System.IO.File.ReadAllText(PathOf(MapBuild.MapPath("Solo_2"))), StringComparison.Ordinal);
        // Writing must leave no temporary files beside the results.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(drawn)!, "*.tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(picture)!, "*.tmp"));
    }
}
