/*
 * Holds the shipped map prefabs to the structure that play relies on, mostly once per catalogue
 * name. Build instantiates a prefab in an engine world of its own, and the tests then look through
 * its components, layers and tags. Other tests read a map's serialized text to see that the files
 * it names exist, or compare a wall's world position with the pixel drawn for it. The last one
 * asks the map build tool whether its outputs are out of date. No state passes between tests, but
 * static physics queries need the map's world made current first.
 */
using System.Numerics;
using Code;
using Code.Entity;
using Code.HotUpdate;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.MapTool;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>What every catalogue map must hold for the modes, the views and the bots, checked on the shipped files.</summary>
public class ShippedMapsTests
{
    /// <summary>The layers whose walls block sight: tall walls, low cover and destructible walls.</summary>
    private const int SightBlockers = (1 << GameLayers.Opaque) | (1 << GameLayers.LowerOpaque) | (1 << GameLayers.Destructible);

    public static TheoryData<string> Maps => new(GameplayMapCatalog.Names);

    private static GameObject Build(string name)
    {
        var world = new EngineWorld("map " + name);
        ShippedContent.InstallInto(world);
        return ShippedContent.Template("Assets/Gameplay/Maps/" + name + ".prefab").Instantiate(Vector3.Zero, Quaternion.Identity, null, world);
    }

    /// <summary>
    /// Compares the layer index itself, not a mask, and counts inactive objects too.
    /// </summary>
    private static IEnumerable<Collider2D> On(GameObject map, int layer) =>
        map.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.GameObject.Layer == layer);

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryCatalogueMapHoldsWallsCoverRailingsSwitchesFloorsSpawnsAndSites(string name)
    {
        var map = Build(name);
        // The instance's name may carry a "(Clone)" suffix, so that is stripped before comparing.
        Assert.Equal(name, map.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.NotNull(map.GetComponent<NetworkObject>());
        Assert.NotEmpty(map.GetComponent<ColliderPointsBaker>()!.worldPoints);
        // A layer that holds nothing but triggers fails here, since triggers do not stop movement.
        foreach (var layer in new[] { GameLayers.Opaque, GameLayers.LowerOpaque, GameLayers.Unwalkable, GameLayers.Destructible })
            Assert.Contains(On(map, layer), c => !c.IsTrigger);

        // Destructible walls that cannot be toggled are left out, as they need no switch.
        var toggleable = map.GetComponentsInChildren<DestructibleObject>().Where(d => d.IsToggleable).ToList();
        Assert.NotEmpty(toggleable);
        foreach (var wall in toggleable)
        {
            var button = wall.GetComponentInChildren<WallToggleSwitch>()!;
            // The switch sits below its wall and must also point back at that same wall; one
            // copied from another wall with its old target would fail.
            Assert.Same(wall, button.targetWall);
            Assert.NotNull(button.indicatorRenderer);
            Assert.True(button.GetComponent<CircleCollider2D>() is { IsTrigger: true });
            Assert.NotNull(wall.openSoundPlayerPrefab);
            Assert.NotNull(wall.closeSoundPlayerPrefab);
        }
        Assert.NotEmpty(map.GetComponentsInChildren<OneWayWall2D>());

        var floors = On(map, GameLayers.Floor).ToList();
        Assert.NotEmpty(floors);
        // The property pattern also fails on a missing clip store, so a floor needs to be a
        // trigger and have at least one clip.
        Assert.All(floors, f => Assert.True(f.IsTrigger && f.GetComponent<AudioClipsStore>() is { audioClips.Count: > 0 }, f.Name));

        foreach (var team in new[] { Team.CounterTerrorists, Team.Terrorist })
        {
            Assert.Single(map.GetComponentsInChildren<Transform>(), t => t.GameObject.Tag == MapAreas.SpawnTagOf(team));
            var area = MapAreas.SpawnArea(map, team)!;
            Assert.True(area.IsTrigger);
            // Physics2D is static and queries the current world, hence the using. A spawn centre
            // with no floor and a floor without a clip store both end as null and share the
            // message.
            using (map.World.MakeCurrent())
                Assert.True(Physics2D.OverlapPoint(area.Bounds.Center, 1 << GameLayers.Floor)?.GetComponent<AudioClipsStore>() != null, team + " spawn has no floor to step on");
        }
        var sites = map.GetComponentsInChildren<Transform>().Where(t => t.GameObject.Tag == MapAreas.BombSiteTag).ToList();
        // Sorting makes the check independent of hierarchy order; a missing, repeated or third
        // site still fails.
        Assert.Equal(["A", "B"], sites.Select(s => s.GameObject.Name).Order());
        Assert.All(sites, s => Assert.True(s.GetComponent<Collider2D>() is { IsTrigger: true }));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheSegmentIndexAnswersAsEverySegmentDoesOnEveryShippedMap(string name)
    {
        var map = Build(name);
        var walls = map.GetComponentsInChildren<Collider2D>()
            .Where(c => (SightBlockers & (1 << c.GameObject.Layer)) != 0)
            .SelectMany(Segment2DUtils.GetEdges).ToList();
        // Seeding with the name's length repeats the same queries on every run, for example seed 7
        // for "Inferno".
        var outcome = SegmentIndexCrossCheck.Run(walls, seed: name.Length, queries: 1500);
        // Guards against an empty pass: if nearly all of the 1500 queries missed the walls,
        // agreement would prove little.
        Assert.True(outcome.RayHits > 100 && outcome.Blocked > 100, outcome.ToString());
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryPictureAndSoundAMapNamesShips(string name)
    {
        var text = File.ReadAllText(RepoFiles.Path("content/" + MapBuild.MapPath(name)));
        var sounds = System.Text.RegularExpressions.Regex.Matches(text, "\"(Assets/Gameplay/Sounds/[^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.NotEmpty(sounds);
        // Sound assets name their clips inside their own text, so that text is appended for the
        // next pattern to search along with the map's.
        foreach (var sound in sounds) text += File.ReadAllText(RepoFiles.Path("content/ServerPackage/" + sound));
        var files = System.Text.RegularExpressions.Regex.Matches(text, "\"((?:textures|sounds)/[^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        // Shows that the search did follow the sound assets or the map to a footstep clip, so the
        // existence check below has something to test.
        Assert.Contains(files, f => f.StartsWith("sounds/footstep_", StringComparison.Ordinal));
        Assert.All(files, f => Assert.True(File.Exists(RepoFiles.Path("content/StreamingAssets/" + f)), f + " does not ship"));
    }

    [Theory]
    [InlineData("Inferno")]
    [InlineData("Mirage")]
    [InlineData("Ascent")]
    public void AWallsWorldPointLandsOnWallColourInItsMapsPicture(string name)
    {
        var map = Build(name);
        using var _ = map.World.MakeCurrent();
        var info = GameplayContent.LoadAssetOrNull<Code.AssetRecords.MapTextureInfo>("MapTextures/" + name, ".asset")!;
        var texture = info.mapSprite!.Texture!;
        Assert.True(ArtGen.Imaging.Png.TryDecode(texture.EncodedBytes!, out var width, out var height, out var rgba));
        // Comparing the width twice requires a square picture whose decoded size agrees with the
        // texture's.
        Assert.Equal((width, width), (texture.Width, height));
        // The largest wall by area is taken because a rounding error of a pixel at its centre
        // still lands inside it.
        var wall = MapWorldRig.Child(map, "Walls").GetComponentsInChildren<BoxCollider2D>().MaxBy(b => b.Size.X * b.Size.Y)!;
        var fromCentre = info.WorldToPicture(wall.Bounds.Center, new Vector2(width, height));
        // Picture rows run downwards while world Y runs upwards, so Y is subtracted. In a 100 by
        // 100 picture an offset of (10, 20) from the centre gives pixel (60, 30).
        var (x, y) = ((int)(width / 2f + fromCentre.X), (int)(height / 2f - fromCentre.Y));
        // Four bytes per pixel, row after row: pixel (60, 30) at width 100 starts at byte 12240.
        var i = (y * width + x) * 4;
        Assert.Equal(MapPicture.WallColor, ArtGen.Imaging.Rgba.Bytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
    }

    [Fact]
    public void TheBakedPointsPicturesAndGeneratedMapsAreCurrent()
    {
        var stale = MapBuild.Run(RepoFiles.Path("content")).Stale();
        Assert.True(stale.Count == 0, "run tools/MapTool; stale: " + string.Join(", ", stale));
    }
}
