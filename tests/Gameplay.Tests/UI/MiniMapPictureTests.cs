/*
 * Tests the minimap from its shipped prefab: how a map name selects a picture, and how tracked
 * objects become icons on it. Scene builds the world and the minimap, and MapChanged raises the
 * event that loads the picture. That event has to come before an entity is registered, since
 * registering without a map returns null. Icon positions and removals then follow from stepping an
 * engine loop.
 */
using System.Numerics;
using Code.AssetRecords;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.TestSupport;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public class MiniMapPictureTests
{
    /// <summary>
    /// The cut is made at the last underscore, so "A_B_C" keeps "A_B". A name without an underscore
    /// is used whole.
    /// </summary>
    [Theory]
    [InlineData("Inferno_Partner", "Inferno")]
    [InlineData("Solo_1", "Solo")]
    [InlineData("A_B_C", "A_B")]
    [InlineData("Mirage", "Mirage")]
    public void AMapShowsThePictureOfItsNameBeforeTheLastUnderscore(string map, string picture) =>
        Assert.Equal(picture, MapTextureInfo.PictureNameOf(map));

    /// <summary>
    /// The world stops being current when this returns, so later code has to make it current again
    /// or go through its own loop. The minimap is instantiated under a canvas from the shipped
    /// template, so its fields are wired as in the prefab.
    /// </summary>
    private static (MiniMap MiniMap, EngineWorld World) Scene()
    {
        var world = new EngineWorld("minimap");
        ShippedContent.InstallInto(world);
        using var _ = world.MakeCurrent();
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        new GameObject("PlayerBinder", world).AddComponent<PlayerBinder>();
        var miniMap = ShippedContent.Template("Assets/Gameplay/UI/MiniMap.prefab").Instantiate(canvas.Transform).GetComponentInChildren<MiniMap>()!;
        return (miniMap, world);
    }

    /// <summary>
    /// Makes the world current while the handlers run, because Scene has already given that up.
    /// </summary>
    private static void MapChanged(EngineWorld world, string name)
    {
        using (world.MakeCurrent()) MapChangeEvents.Of(world).Raise(name);
    }

    [Fact]
    public void TheMapsPictureFillsTheMinimapAndAWorldPointLandsWhereItsRecordSays()
    {
        var (miniMap, world) = Scene();
        using var log = new LogCapture();
        // No map has been announced yet, so no icon can be placed and the result is null.
        Assert.Null(miniMap.RegisterEntity("Player", miniMap.Transform));

        MapChanged(world, "Inferno_Partner");
        Assert.NotNull(miniMap.mapImage!.Sprite);
        Assert.Equal(new Vector2(320f, 320f), miniMap.mapImage.RectTransform.Size);
        // Inferno's picture is centred on the origin and reaches 29 units to its edge.
        Assert.Equal(new Vector2(160f, 0f), miniMap.WorldToMapUiPosition(new Vector2(29f, 0f)));

        var tracked = new GameObject("Tracked", world);
        // Half of the 29-unit reach on each axis gives half of the 160-pixel reach: -14.5 / 29 *
        // 160 = -80, and +80 for y.
        tracked.Transform.Position2D = new Vector2(-14.5f, 14.5f);
        var icon = miniMap.RegisterEntity("Player", tracked.Transform)!;
        // An unknown entity type gives null and an error in the log, and leaves the icon
        // registered before untouched.
        Assert.Null(miniMap.RegisterEntity("Nothing", tracked.Transform));
        Assert.True(log.HasLineEnding(LogLevel.Error, "Can't find entity of type Nothing"));
        var loop = new EngineLoop(world);
        loop.Step(1f / 60f);
        Assert.Equal(new Vector2(-80f, 80f), icon.RectTransform.AnchoredPosition);

        // The icon is not destroyed by the test. The minimap has to notice that its target is
        // gone, and two frames allow for noticing it and for the removal.
        EngineObject.Destroy(tracked);
        loop.Step(1f / 60f);
        loop.Step(1f / 60f);
        Assert.False(EngineObject.Alive(icon));
    }

    /// <summary>
    /// An empty name and a name without a record warn differently, but both switch the minimap off.
    /// The later change to Mirage shows that an inactive minimap still hears map changes and
    /// switches itself on again.
    /// </summary>
    [Theory]
    [InlineData("", "Map name is empty.")]
    [InlineData("Nowhere_1", "MapTextureInfo for Nowhere not found.")]
    public void AMapWithoutAPictureLeavesTheMinimapOffUntilTheNextMap(string name, string line)
    {
        var (miniMap, world) = Scene();
        using var log = new LogCapture();
        MapChanged(world, name);
        Assert.Contains(log.Warnings, w => w.EndsWith(line, StringComparison.Ordinal));
        Assert.False(miniMap.GameObject.ActiveSelf);
        MapChanged(world, "Mirage");
        Assert.True(miniMap.GameObject.ActiveSelf);
        Assert.NotNull(miniMap.mapImage!.Sprite);
    }

    [Fact]
    public void AMarkedObjectPutsItsIconOnTheMinimapWhenItStartsOrSaysThereIsNone()
    {
        var (miniMap, world) = Scene();
        MapChanged(world, "Ascent");
        var loop = new EngineLoop(world);
        var marked = new GameObject("Marked", world);
        // The type is set before the first step because the icon is registered when the component
        // starts, not when it is added.
        marked.AddComponent<EntityOnMiniMap>().entityType = "Bomb";
        loop.Step(1f / 60f);
        // Matches the start of the name only, so whatever follows "BombIcon" doesn't matter.
        Assert.Single(miniMap.mapImage!.Transform.Children, c => c.GameObject.Name.StartsWith("BombIcon", StringComparison.Ordinal));

        using var log = new LogCapture();
        // A second world without a minimap shows that the lookup is per world: the first world's
        // minimap must not be found from here.
        var bare = new EngineWorld("no minimap");
        new GameObject("Marked", bare).AddComponent<EntityOnMiniMap>().entityType = "Bomb";
        new EngineLoop(bare).Step(1f / 60f);
        Assert.True(log.HasLineEnding(LogLevel.Error, "MiniMapManager.Instance is null. EntityOnMiniMap cannot be initialized."));
    }
}
