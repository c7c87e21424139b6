using Code.Entity;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// The tagged areas of a map: the bomb sites (named "A" and "B") and one spawn area per side, each a trigger
/// collider on its object.
/// </summary>
public static class MapAreas
{
    public const string BombSiteTag = "BombSiteArea";
    public const string CounterTerroristSpawnTag = "SpawnAreaCT";
    public const string TerroristSpawnTag = "SpawnAreaT";

    public static string SpawnTagOf(Team team) => team == Team.CounterTerrorists ? CounterTerroristSpawnTag : TerroristSpawnTag;

    /// <summary>The side's spawn area of a map, or null when the map has none.</summary>
    public static Collider2D? SpawnArea(GameObject map, Team team)
    {
        var tag = SpawnTagOf(team);
        return map.GetComponentsInChildren<Collider2D>(includeInactive: true).FirstOrDefault(c => c.GameObject.Tag == tag);
    }
}
