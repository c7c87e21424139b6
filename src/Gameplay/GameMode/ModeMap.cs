using System.Numerics;
using Code.CommonUtil;
using Code.Entity;
using GameLogic;
using GameMode.Core;
using QEX.Engine;

namespace GameMode;

/// <summary>
/// What a mode needs of its map: each side's spawn area and, for the bomb modes, the bomb sites. A map
/// without them is one clear error naming it; the mode then closes the match rather than spawn anybody
/// at the origin.
/// </summary>
public sealed class ModeMap
{
    private readonly Dictionary<Team, Bounds2D> _spawnAreas;

    private ModeMap(GameObject map, Dictionary<Team, Bounds2D> spawnAreas, IReadOnlyList<Collider2D> bombSites)
    {
        Map = map;
        _spawnAreas = spawnAreas;
        BombSites = bombSites;
    }

    public GameObject Map { get; }

    /// <summary>The bomb-site areas, in the map's order.</summary>
    public IReadOnlyList<Collider2D> BombSites { get; }

    /// <summary>The map's areas, or null after logging what it lacks.</summary>
    public static ModeMap? Read(GameObject? map, string? mapName, bool needsBombSites)
    {
        if (map == null)
        {
            SDebug.LogError("[GameMode] 地图 " + mapName + " 没有加载，比赛关闭");
            return null;
        }
        var areas = new Dictionary<Team, Bounds2D>();
        foreach (var team in new[] { Team.CounterTerrorists, Team.Terrorist })
        {
            if (MapAreas.SpawnArea(map, team) is not { } area)
            {
                SDebug.LogError("[GameMode] 地图 " + (mapName ?? map.Name) + " 没有 " + MapAreas.SpawnTagOf(team) + " 出生点，比赛关闭");
                return null;
            }
            areas[team] = area.Bounds;
        }
        var sites = map.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.GameObject.Tag == MapAreas.BombSiteTag).ToList();
        if (needsBombSites && sites.Count == 0)
        {
            SDebug.LogError("[GameMode] 地图 " + (mapName ?? map.Name) + " 没有 " + MapAreas.BombSiteTag + " 炸弹点，比赛关闭");
            return null;
        }
        return new ModeMap(map, areas, sites);
    }

    /// <summary>The slot of that index in the side's spawn area; any side but the two uses the terrorists'.</summary>
    public Vector3 SpawnPosition(Team team, int index)
    {
        var area = _spawnAreas[team == Team.CounterTerrorists ? Team.CounterTerrorists : Team.Terrorist];
        return new Vector3(SpawnSlots.Position(area.Center, area.Size, index), 0f);
    }

    /// <summary>The side's spawn area's centre.</summary>
    public Vector2 SpawnCenter(Team team) => _spawnAreas[team == Team.CounterTerrorists ? Team.CounterTerrorists : Team.Terrorist].Center;

    /// <summary>Characters face the middle of the map from their spawn.</summary>
    public Quaternion SpawnRotation(Team team)
    {
        var from = SpawnCenter(team);
        var to = (_spawnAreas[Team.CounterTerrorists].Center + _spawnAreas[Team.Terrorist].Center) / 2f;
        var direction = to - from;
        var degrees = direction.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(-direction.X, direction.Y) * EngineMath.Rad2Deg;
        return EngineMath.ZRotation(degrees);
    }
}
