/*
 * Checks the arithmetic behind the map widgets with plain values, and the rule for a second
 * minimap with a real world. The conversion, holding and tap tests call functions directly and
 * need no scene. The minimap test depends on creation order, because an allowance applies to the
 * next duplicate.
 */
using System.Numerics;
using Code.AssetRecords;
using QEX.Engine;
using QEX.TestSupport;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public sealed class MapWidgetTests
{
    [Fact]
    public void A_world_point_maps_onto_the_picture_and_back()
    {
        // scale is the world distance from the picture's centre to its edge, and offset is the
        // world point at that centre. For x = 60, (60 - 10) / 50 = 1, times half the width of 400
        // gives 200.
        var info = new MapTextureInfo { scale = 50f, offset = new Vector2(10f, 0f) };
        var picture = new Vector2(400f, 400f);
        Assert.Equal(new Vector2(200f, 0f), info.WorldToPicture(new Vector2(60f, 0f), picture));
        Assert.Equal(new Vector2(-200f, -200f), info.WorldToPicture(new Vector2(-40f, -50f), picture));
        Assert.Equal(new Vector2(60f, 0f), info.PictureToWorld(new Vector2(200f, 0f), picture));
    }

    /// <summary>
    /// A 400 picture over a 300 view has (400 - 300) / 2 = 50 to spare on each side, so each axis
    /// is clamped to -50..50 separately.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(120f, 0f, 50f, 0f)]
    [InlineData(-120f, 80f, -50f, 50f)]
    public void A_larger_picture_is_held_so_that_it_covers_the_view(float wantedX, float wantedY, float heldX, float heldY) =>
        Assert.Equal(new Vector2(heldX, heldY), MapPicture.Hold(new Vector2(wantedX, wantedY), new Vector2(300f, 300f), new Vector2(400f, 400f), margin: 0f));

    /// <summary>
    /// Both limits must be kept, 0.2 for time and 10 for distance. Moving exactly 10 is already a
    /// drag, and a long hold without movement is no tap either.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5f, true)]
    [InlineData(0.25f, 5f, false)]
    [InlineData(0.2f, 0f, false)]
    [InlineData(0.1f, 12f, false)]
    [InlineData(0.1f, 10f, false)]
    public void A_tap_is_quicker_than_the_interval_and_shorter_than_the_distance(float held, float moved, bool tap) =>
        Assert.Equal(tap, MapMarkPanel.IsTap(1f, Vector2.Zero, 1f + held, new Vector2(moved, 0f), 0.2f, 10f));

    [Fact]
    public void A_second_minimap_stays_only_once_allowed_and_never_takes_the_first_ones_place()
    {
        var world = new EngineWorld("minimaps");
        using var current = world.MakeCurrent();
        using var log = new LogCapture();
        var first = new GameObject("First", world).AddComponent<MiniMap>();
        // The allowance is used up by the next minimap, so Allowed survives and Refused does not.
        // The second allowance is ended before anything uses it, so Withdrawn goes as well.
        MiniMap.AllowDuplicateInstanceOnce();
        var allowed = new GameObject("Allowed", world).AddComponent<MiniMap>();
        var refused = new GameObject("Refused", world).AddComponent<MiniMap>();
        MiniMap.AllowDuplicateInstanceOnce();
        MiniMap.EndDuplicateInstanceAllowance();
        var withdrawn = new GameObject("Withdrawn", world).AddComponent<MiniMap>();
        // The refused minimaps are checked after a frame, so that their destruction has been
        // carried out.
        new EngineLoop(world).Step(1f / 60f);
        Assert.Same(first, MiniMap.InstanceIn(world));
        Assert.Equal((true, false, false), (EngineObject.Alive(allowed), EngineObject.Alive(refused), EngineObject.Alive(withdrawn)));
    }
}
