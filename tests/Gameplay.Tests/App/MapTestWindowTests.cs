/*
 * Plays the hosted map test and judges it mostly by pixels: fog, sight, minimap, camera snapshot
 * and grenades, with one test for the drop and use keys that needs no window. Each test builds its
 * own scene and host, waits for the local gun, acts on the world, runs frames so the change takes
 * effect, and then looks at a capture or at component state. The helpers project world points
 * through the camera or the minimap and compare colours. Each finally stops the server connection
 * before the shipped content.
 */
using System.Numerics;
using GameLogic;
using QEX.App;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

[Collection(ProcessSettingsCollection.Name)]
public class MapTestWindowTests
{
    /// <summary>The player stands in the middle of the counter-terrorists' spawn facing down the map.</summary>
    private static readonly Vector2 InFan = new(0f, 16.5f);
    /// <summary>
    /// Near the player but outside the view, so fog here comes from the direction of sight and not
    /// from a wall in between.
    /// </summary>
    private static readonly Vector2 BesideThePlayer = new(3f, 18.5f);
    /// <summary>Beyond the wall across the spawn's doorway-flanked front, straight ahead.</summary>
    private static readonly Vector2 BehindTheWall = new(0f, 12f);
    /// <summary>
    /// A point on the wall itself, between the spawn and BehindTheWall; it should be fogged too,
    /// and its grey tells whether the wall covers the floor.
    /// </summary>
    private static readonly Vector2 OnTheWall = new(0f, 14.5f);

    [WindowFact]
    public void TheMapIsDrawnUnderFogOutsideTheViewAndTheDummyShowsOnlyInSight()
    {
        var scene = new WindowTestScene("maptest", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = MapTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        try
        {
            scene.FramesUntil(() => host.LocalGun is { Enabled: true } && PlayerBinder.InstanceIn(scene.World)?.BoundPlayer != null, 400);
            scene.Frames(20);
            var binder = PlayerBinder.InstanceIn(scene.World)!;
            var camera = ClientCameraControl.InstanceIn(scene.World)!.targetCamera!;
            var fog = host.View!.Transform.Find("Fog")!.GetComponent<SpriteRenderer>()!;
            var dummy = host.Dummy!;
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX map test");

            var fogged = scene.Shot(window, "maptest.png");
            // Doubles as the control for the later shots: the dummy can be found where it starts,
            // so not finding it elsewhere means it is hidden.
            Assert.True(FindsTerrorist(camera, fogged, dummy.Transform.Position2D), "the dummy in the view is not drawn");
            // The fog renderer is off for one shot only, which gives a picture of the same scene
            // to compare with. It has to be on again before the dummy is moved, since the later
            // shots are taken under fog.
            fog.Enabled = false;
            var clear = scene.Shot(window, "maptest-nofog.png");
            fog.Enabled = true;

            // Exact equality: inside the view the fog must not tint the picture at all.
            Assert.Equal(Pixel(camera, clear, InFan), Pixel(camera, fogged, InFan));
            // Fog has to take away more than half the brightness: a point of luminance 0.6 without
            // fog must be below 0.3 with it.
            foreach (var hidden in new[] { BesideThePlayer, BehindTheWall, OnTheWall })
                Assert.True(Luminance(Pixel(camera, fogged, hidden)) < 0.5f * Luminance(Pixel(camera, clear, hidden)), $"no fog at {hidden}");
            var wall = Pixel(camera, clear, OnTheWall);
            var floor = Pixel(camera, clear, BehindTheWall);
            // The wall is grey, so red and blue nearly agree, while the floor has a clear tint. If
            // the floor were drawn over the wall, both points would show the tint and the first
            // half would fail.
            Assert.True(MathF.Abs(wall.R - wall.B) < 0.06f && MathF.Abs(floor.R - floor.B) > 0.1f, $"the wall {wall} is not drawn over the floor {floor}");

            var shots = new List<ScreenCapture>();
            foreach (var unseen in new[] { BehindTheWall, BesideThePlayer })
            {
                dummy.Transform.Position2D = unseen;
                // The frames let visibility follow the move before the shot; the dummy was in
                // sight until now.
                scene.Frames(10);
                var shot = scene.Shot(window, "maptest-dummy.png");
                Assert.False(FindsTerrorist(camera, shot, unseen), $"the dummy at {unseen} is drawn");
                shots.Add(shot);
            }

            // The minimap, with the dummy well away behind the wall: the map's picture, a wall's world point on the
            // picture's wall colour, the local icon over the player.
            var miniMap = host.MiniMap!;
            // Uses the first shot, in which the dummy stood behind the wall, and expects a nearly
            // white pixel where the player is.
            var local = MiniMapPixel(miniMap, shots[0], binder.BoundPlayer!.Transform.Position2D);
            Assert.True(local.R > 0.85f && local.G > 0.85f && local.B > 0.85f, $"no local icon on the minimap: {local}");
            // Single also fails if there is no white player icon or more than one, so the position
            // check below is sure which icon it measures.
            var localIcon = miniMap.mapImage!.GetComponentsInChildren<Image>().Single(i => i.GameObject.Name.StartsWith("PlayerIcon", StringComparison.Ordinal) && i.Color == Color.White);
            Assert.True(Vector2.Distance(localIcon.RectTransform.GetScreenRect().Center, MiniMapScreenPoint(miniMap, binder.BoundPlayer.Transform.Position2D)) < 2f);
            var wallOnMap = MiniMapPixel(miniMap, shots[0], new Vector2(-11f, -8.5f));
            // The wall colour is about (0.24, 0.26, 0.31), and the tolerance of 0.04 allows
            // roughly ten steps of 255 in each channel.
            Assert.True(Close(wallOnMap, Color.FromBytes(62, 66, 78), 0.04f), $"the wall's point on the minimap is {wallOnMap}");



            // The flash effect's frozen view: the camera snapshot shown in front of the camera gives the same picture.
            var snapshot = binder.flashGhostCameraSpriteRender!;
            // The snapshot is rendered, and the source shot taken, before the sprite exists;
            // otherwise the picture would contain itself.
            snapshot.Render();
            var source = scene.Shot(window, "maptest-snapshot-source.png");
            var shown = new QEX.Engine.GameObject("Snapshot", scene.World);
            shown.Transform.SetParent(camera.Transform, worldPositionStays: false);
            // As a child of the camera the sprite stays centred on the view, and the snapshot's
            // own distance sets how far in front it stands. The sorting order of 100 puts it over
            // the scene.
            shown.Transform.LocalPosition = new Vector3(0f, 0f, snapshot.distanceToSpriteSurface);
            var sprite = shown.AddComponent<SpriteRenderer>();
            sprite.Sprite = snapshot.GetSprite();
            sprite.SortingOrder = 100;
            var copy = scene.Shot(window, "maptest-snapshot.png");
            Assert.True(WindowTestScene.MeanDifference(source, copy) < 0.02f, $"the snapshot differs from the view by {WindowTestScene.MeanDifference(source, copy)}");
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void AGrenadeWhoseThrowerIsHiddenIsDrawnOnlyInSightWhileTheLocalPlayersOwnShowsEverywhere()
    {
        var scene = new WindowTestScene("maptest-grenades", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = MapTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        var server = host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager;
        try
        {
            scene.FramesUntil(() => host.LocalGun is { Enabled: true } && PlayerBinder.InstanceIn(scene.World)?.BoundPlayer != null, 400);
            scene.Frames(20);
            var camera = ClientCameraControl.InstanceIn(scene.World)!.targetCamera!;
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX map test");
            var before = scene.Shot(window, "maptest-nogrenades.png");

            // Grenades lying still: a bot's (no thrower anyone sees) in sight and behind the wall, and the player's own behind it.
            var own = server.Clients.Values.Single(c => c.IsLocalClient);
            // Each entry is a place and an owner. The two behind the wall are 1.5 units apart, so
            // a change at one point is not caused by the other grenade.
            var grenades = new[] { (InFan, (QEX.Net.NetworkConnection?)null), (BehindTheWall, null), (BehindTheWall + new Vector2(1.5f, 0f), own) };
            foreach (var (at, owner) in grenades)
            {
                using var _ = scene.World.MakeCurrent();
                var grenade = Code.HotUpdate.ResLoader.LoadSync<QEX.Engine.Prefab>("Assets/Gameplay/Prefabs/Hegrenade.prefab")!.Instantiate();
                grenade.Transform.Position2D = at;
                var nade = grenade.GetComponent<Nade>()!;
                // A speed curve held at zero and no minimum velocity keep the grenade on its
                // point, where the pixels are compared. Both are set before the server spawns it.
                nade.speedCurve = QEX.Engine.Animation.AnimationCurve.Constant(0f, 10f, 0f);
                nade.minVelocity = 0f;
                server.Spawn(grenade, owner);
            }
            scene.Frames(5);
            var after = scene.Shot(window, "maptest-grenades.png");

            // The first and third results show that a grenade can be seen as a pixel change at
            // all, which gives the negative result between them its meaning.
            Assert.True(Changed(camera, before, after, grenades[0].Item1), "the bot's grenade in sight is not drawn");
            Assert.False(Changed(camera, before, after, grenades[1].Item1), "the bot's grenade behind the wall is drawn");
            Assert.True(Changed(camera, before, after, grenades[2].Item1), "the player's own grenade behind the wall is not drawn");
        }
        finally
        {
            server.StopConnection();
            scene.StopShippedContent();
        }
    }

    /// <summary>Whether anything drawn within a few pixels of the point differs between the two shots.</summary>
    private static bool Changed(Camera camera, ScreenCapture before, ScreenCapture after, Vector2 at)
    {
        // Compares a block of 5 by 5 pixels. A channel going from 0.30 to 0.45 counts as a change,
        // one going to 0.40 does not, so slight shifts between the shots are ignored.
        var p = camera.WorldToScreenPoint(new Vector3(at, 0f));
        for (var dx = -2; dx <= 2; dx++)
        for (var dy = -2; dy <= 2; dy++)
        {
            var (x, y) = ((int)p.X + dx, (int)p.Y + dy);
            var (a, b) = (before.GetPixel(x, y), after.GetPixel(x, y));
            if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 0.12f) return true;
        }
        return false;
    }

    [Fact]
    public void GDropsTheGunInHandWhichComesBackUnderfootAndEStartsTheSwitchInReach()
    {
        var scene = new WindowTestScene("maptest-keys", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = MapTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        try
        {
            // Waiting for the rifle in hand matters because G drops whatever is held, and the
            // checks below expect that rifle on the ground.
            scene.FramesUntil(() => host.LocalGun is { Enabled: true } && host.LocalInventory!.ItemIdInHand == CombatTestHost.Rifle, 400);
            var inventory = host.LocalInventory!;
            Press(scene, QEX.Engine.Input.Key.G);
            scene.FramesUntil(() => inventory.MainWeaponTypeId == null, 60);
            var dropped = Assert.Single(scene.World.FindComponents<ItemOnScene>());
            Assert.Equal(CombatTestHost.Rifle, dropped.ItemTypeId);

            // Once the dropper's wait is over, standing on the gun picks it up again.
            scene.Frames(70);
            // The player is moved onto the gun, not walked there, so the pick-up depends on
            // contact alone and not on a path.
            inventory.Transform.Position2D = dropped.Transform.Position2D;
            scene.FramesUntil(() => inventory.MainWeaponTypeId == CombatTestHost.Rifle, 60);
            Assert.Equal(CombatTestHost.Rifle, inventory.MainWeaponTypeId);

            var wallSwitch = scene.World.FindComponents<WallToggleSwitch>().First();
            inventory.Transform.Position2D = wallSwitch.Transform.Position2D + new Vector2(0.3f, 0f);
            scene.Frames(5);
            // Without this check a wall already toggling would pass the test below, whatever E
            // did.
            Assert.False(wallSwitch.targetWall!.IsToggling);
            Press(scene, QEX.Engine.Input.Key.E);
            scene.FramesUntil(() => wallSwitch.targetWall.IsToggling, 10);
            Assert.True(wallSwitch.targetWall.IsToggling);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// Holds the key for one frame and then runs another with it released, so the game sees a full
    /// press and a later press of the same key counts as new.
    /// </summary>
    private static void Press(WindowTestScene scene, QEX.Engine.Input.Key key)
    {
        scene.Keyboard.SetKey(key, true);
        scene.Frames(1);
        scene.Keyboard.SetKey(key, false);
        scene.Frames(1);
    }

    internal static Color Pixel(Camera camera, ScreenCapture shot, Vector2 world)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    /// <summary>The terrorists' yellow anywhere within half a unit of the point.</summary>
    internal static bool FindsTerrorist(Camera camera, ScreenCapture shot, Vector2 at)
    {
        // Projects two corners of a one-unit square and scans between them. Screen axes may run
        // against the world's, hence Min and Max, and the part of the square outside the shot is
        // skipped.
        var a = camera.WorldToScreenPoint(new Vector3(at - new Vector2(0.5f), 0f));
        var b = camera.WorldToScreenPoint(new Vector3(at + new Vector2(0.5f), 0f));
        for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
        {
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            var c = shot.GetPixel(x, y);
            // High red, fairly high green and little blue make yellow: (0.9, 0.75, 0.1) matches,
            // while a grey of (0.8, 0.8, 0.8) fails on its blue.
            if (c.R > 0.75f && c.G > 0.55f && c.B < 0.3f) return true;
        }
        return false;
    }

    /// <summary>Screen pixels of a world point on the minimap's picture, which turns with the bound character.</summary>
    private static Vector2 MiniMapScreenPoint(MiniMap miniMap, Vector2 world)
    {
        var picture = miniMap.mapImage!.RectTransform;
        var rect = picture.GetScreenRect();
        // WorldToMapUiPosition gives an offset from the picture's centre in its own units, which
        // the ratio scales to screen pixels. With a picture 200 wide drawn 100 pixels wide, an
        // offset of 40 becomes 20; it is then turned by the picture's rotation and added to the
        // centre.
        var onPicture = miniMap.WorldToMapUiPosition(world) * (rect.Width / picture.Size.X);
        return rect.Center + Vector2.Transform(onPicture, Matrix3x2.CreateRotation(picture.GetScreenRotation()));
    }

    private static Color MiniMapPixel(MiniMap miniMap, ScreenCapture shot, Vector2 world)
    {
        var p = MiniMapScreenPoint(miniMap, world);
        return shot.GetPixel((int)p.X, (int)p.Y);
    }

    private static bool Close(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    /// <summary>
    /// Weighted sum in which green counts most and blue least; the weights add up to 1, so white
    /// gives 1 and black 0.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
