using System.Globalization;
using Code;
using Code.HotUpdate;
using GameLogic;
using QEX.Engine;

namespace QEX.Bench;

/// <summary>
/// Per catalogue map: the static walls a view indexes (layers 6, 16 and 22), the grid cells and bytes the
/// segment index holds after <see cref="SegmentRaycastIndex.Build"/> at the views' cell size, and the baked
/// corner points the map carries.
/// </summary>
public static class MapMemory
{
    private const float ViewCellSize = 8f;
    private const int Copies = 256;
    private const int SightBlockers = (1 << GameLayers.Opaque) | (1 << GameLayers.LowerOpaque) | (1 << GameLayers.Destructible);

    public static void Report()
    {
        // The maps are read first and let go, so that only the index is made between the two counts.
        var maps = GameplayMapCatalog.Names.Select(Read).ToList();
        foreach (var (name, walls, baked) in maps)
        {
            // A few kilobytes are below what the heap count resolves, so it counts many built copies.
            var indexes = new SegmentRaycastIndex[Copies];
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = GC.GetTotalMemory(forceFullCollection: true);
            for (var i = 0; i < Copies; i++)
            {
                indexes[i] = new SegmentRaycastIndex(ViewCellSize);
                indexes[i].Build(walls);
            }
            var held = (GC.GetTotalMemory(forceFullCollection: true) - before) / Copies;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// map {0}: {1} segments, {2} cells of {3}, {4} bytes held by the index, {5} baked points",
                name, indexes[0].StaticSegmentCount, indexes[0].CellCount, ViewCellSize, held, baked));
            GC.KeepAlive(indexes);
        }
        GC.KeepAlive(maps);
    }

    private static (string Name, List<Segment2D> Walls, int Baked) Read(string name)
    {
        var map = BenchMaps.Instantiate(name);
        var walls = map.GetComponentsInChildren<Collider2D>()
            .Where(c => (SightBlockers & (1 << c.GameObject.Layer)) != 0 && c is BoxCollider2D or PolygonCollider2D or EdgeCollider2D)
            .SelectMany(Segment2DUtils.GetEdges).ToList();
        return (name, walls, map.GetComponent<ColliderPointsBaker>()?.worldPoints.Count ?? 0);
    }
}
