/*
 * Checks how ModeMap.Read turns a map's tagged areas into spawn positions and rotations, and how
 * it refuses an incomplete map. Map builds a small map in a fresh EngineWorld, the test syncs the
 * physics world, and only then calls Read. A refused map yields null and a single logged error
 * that names what is missing.
 */
using System.Numerics;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public sealed class ModeMapTests
{
    private static GameObject Map(EngineWorld world, params string[] tags)
    {
        var map = new GameObject("Dust", world);
        foreach (var tag in tags)
        {
            var area = Prefab.Child(map, tag);
            area.Tag = tag;
            // Terrorists get the area centred on y -10 and other tags one centred on y 10, so the
            // two spawn areas face each other across the origin.
            area.Transform.Position2D = tag == MapAreas.TerroristSpawnTag ? new Vector2(0f, -10f) : new Vector2(0f, 10f);
            var box = area.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(6f, 3f);
            box.IsTrigger = true;
        }
        return map;
    }

    [Theory]
    [InlineData(false, "没有 SpawnAreaT 出生点", MapAreas.CounterTerroristSpawnTag, MapAreas.BombSiteTag)]
    [InlineData(true, "没有 BombSiteArea 炸弹点", MapAreas.CounterTerroristSpawnTag, MapAreas.TerroristSpawnTag)]
    [InlineData(false, "没有加载", null)]
    public void A_map_without_a_side_s_spawn_or_a_bomb_mode_s_site_is_one_error_naming_it(bool needsSites, string error, params string?[] tags)
    {
        using var log = new LogCapture();
        var world = new EngineWorld("areas");
        // A null or empty tag list stands for a map that is not loaded, so Read receives null.
        var map = tags is not [_, ..] ? null : Map(world, tags!);
        world.Physics.SyncTransforms();

        Assert.Null(global::GameMode.ModeMap.Read(map, "Dust", needsSites));
        Assert.Single(log.Errors);
        Assert.True(log.HasLineEnding(LogLevel.Error, "[GameMode] 地图 Dust " + error + "，比赛关闭"), log.Errors[0]);
    }

    [Fact]
    public void Spawns_lie_apart_inside_the_side_s_area_and_face_the_middle()
    {
        var world = new EngineWorld("areas");
        var map = Map(world, MapAreas.CounterTerroristSpawnTag, MapAreas.TerroristSpawnTag);
        world.Physics.SyncTransforms();
        var areas = global::GameMode.ModeMap.Read(map, "Dust", needsBombSites: false)!;

        var spots = Enumerable.Range(0, 10).Select(i => areas.SpawnPosition(Team.Terrorist, i)).ToList();
        // The 6 by 3 box around (0, -10) spans x from -3 to 3 and y from -11.5 to -8.5.
        Assert.All(spots, p => Assert.True(MathF.Abs(p.X) <= 3f && p.Y is >= -11.5f and <= -8.5f, "outside the area: " + p));
        Assert.Equal(10, spots.Distinct().Count());
        Assert.Equal(0f, EngineMath.ZDegrees(areas.SpawnRotation(Team.Terrorist)), 3);
        // The half turn may come back as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(EngineMath.ZDegrees(areas.SpawnRotation(Team.CounterTerrorists))), 3);
    }
}
