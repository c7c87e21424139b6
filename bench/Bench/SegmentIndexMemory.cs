/*
 * Builds the segment index over one seeded wall layout at a coarse and a very fine cell size, and
 * prints for each how much the managed heap grew along with its segment and cell counts.
 */
using System.Globalization;
using Code;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>What a built segment index holds: bytes kept after <see cref="SegmentRaycastIndex.Build"/>, segments and cells.</summary>
public static class SegmentIndexMemory
{
    public static void Report(int segments, float size)
    {
        var walls = RandomWallLayout.Generate(seed: 42, segmentCount: segments, size: size);
        foreach (var cellSize in new[] { 8f, 0.5f })
        {
            // Forcing a full collection on both sides leaves the build's temporary garbage out of
            // the difference. The walls are allocated before this reading, so their list is not
            // counted as held by the index.
            var before = GC.GetTotalMemory(forceFullCollection: true);
            var index = new SegmentRaycastIndex(cellSize);
            index.Build(walls);
            var held = GC.GetTotalMemory(forceFullCollection: true) - before;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// segment index, cell size {0}: {1} segments over {2} x {2}, {3} cells, {4} bytes held",
                cellSize, index.StaticSegmentCount, size, index.CellCount, held));
            GC.KeepAlive(index);
        }
    }
}
