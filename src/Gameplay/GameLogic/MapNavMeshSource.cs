using Code;
using QEX.Engine;
using QEX.Engine.Navigation;

namespace GameLogic;

/// <summary>
/// What a map's navigation mesh is baked from: its floors are the ground; every solid box, polygon and
/// edge collider (walls, cover, railings, and destructible and toggleable walls, which may stand) blocks
/// a character of the given radius; one-way walls split the mesh so each crossing is a link.
/// </summary>
public static class MapNavMeshSource
{
    public static NavMeshBakeInput Collect(GameObject map, float clearance)
    {
        ArgumentNullException.ThrowIfNull(map);
        var input = new NavMeshBakeInput { Clearance = clearance };
        foreach (var collider in map.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            if (collider is not (BoxCollider2D or OutlineCollider2D)) continue;
            var points = Segment2DUtils.GetWorldPoints(collider);
            if (collider.IsTrigger)
            {
                if (collider.GameObject.Layer == GameLayers.Floor && collider is not EdgeCollider2D) input.Walkable.Add(points);
                continue;
            }
            input.Obstacles.Add(new NavMeshObstacle(points, collider is not EdgeCollider2D));
        }
        foreach (var wall in map.GetComponentsInChildren<OneWayWall2D>(includeInactive: true))
        {
            wall.RefreshGeometry();
            if (wall.WorldPoints.Count >= 2) input.SplitLines.Add(wall.WorldPoints.ToArray());
        }
        return input;
    }
}
