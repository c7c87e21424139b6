/*
 * Checks smoke and fire by reading pixels from real window captures, next to the state of the
 * spawned objects. Both tests hand their body to Run, which hosts the map test, waits until the
 * player can act, opens the window and cleans up afterwards. The bodies place the dummy, spawn an
 * effect prefab through the server and run frames until it has developed. World points are turned
 * into pixels by the camera, and the colour tests IsSmoke and IsFlame decide what is drawn there.
 */
using System.Numerics;
using Character;
using Code.HotUpdate;
using GameLogic;
using QEX.App;
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Net;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped smoke and fire in the map test's window, before the counter-terrorists' spawn of Inferno.</summary>
[Collection(ProcessSettingsCollection.Name)]
public class MapTestEffectsWindowTests
{
    /// <summary>The wall across the front of the spawn has its near face here.</summary>
    private const float WallFaceY = 15f;

    /// <summary>
    /// Lies 1.5 units in front of the wall's face at 15, near enough for the spreading cloud to
    /// reach it.
    /// </summary>
    private static readonly Vector2 CloudAt = new(1.2f, 16.5f);

    /// <summary>Beyond the cloud as the player at the spawn's middle sees it, in the player's view and clear of the wall.</summary>
    private static readonly Vector2 BehindTheCloud = new(3.5f, 15.5f);

    private static readonly Vector2 FireAt = new(-2f, 16.8f);

    [WindowFact]
    public void ASmokeHuggingTheWallHidesTheDummyBehindIt()
    {
        Run("maptest-smoke", (scene, host, server, camera, window) =>
        {
            // The dummy is first shown to be visible at this spot; without that, its absence in
            // the smoke shot would prove nothing.
            var dummy = host.Dummy!;
            dummy.Transform.Position2D = BehindTheCloud;
            scene.Frames(10);
            Assert.True(MapTestWindowTests.FindsTerrorist(camera, scene.Shot(window, "maptest-nosmoke.png"), BehindTheCloud), "the dummy is not in sight");

            var cloud = SpawnShipped(scene, server, "AdaptiveSmoke", CloudAt).GetComponent<AdaptiveSmoke>()!;
            // The cloud grows over many frames, so a shot taken before its animation ends could
            // miss the smoke at the wall.
            scene.FramesUntil(() => cloud.IsAnimationCompleted, 300);
            scene.Frames(5);
            var shot = scene.Shot(window, "maptest-smoke.png");

            Assert.False(MapTestWindowTests.FindsTerrorist(camera, shot, BehindTheCloud), "the dummy behind the cloud is drawn");
            Assert.True(IsSmoke(MapTestWindowTests.Pixel(camera, shot, CloudAt)));
            // The cloud comes down to the wall's face and stops there.
            Assert.True(IsSmoke(MapTestWindowTests.Pixel(camera, shot, new Vector2(CloudAt.X, WallFaceY + 0.15f))), "no smoke at the wall");
            Assert.False(IsSmoke(MapTestWindowTests.Pixel(camera, shot, new Vector2(CloudAt.X, WallFaceY - 0.2f))), "smoke over the wall");
        });
    }

    [WindowFact]
    public void FireSpreadsInPatchesThatBurnTheDummyAndGoOutTogether()
    {
        Run("maptest-fire", (scene, host, server, camera, window) =>
        {
            var dummy = host.Dummy!;
            // Puts the dummy 0.3 units from the fire's centre, so that burning shows as health
            // below 100.
            dummy.Transform.Position2D = FireAt + new Vector2(0.3f, 0f);
            var health = dummy.GetComponent<HealthStateManage>()!;
            SpawnShipped(scene, server, "Fire", FireAt, rotationZ: 180f);
            scene.Frames(60);
            // The IsServer filter restricts the list to the server's patches, and the positions
            // are copied out so the shot can be checked against them.
            var patches = scene.World.FindComponents<Fire>().Where(f => f.IsServer).Select(f => f.Transform.Position2D).ToList();
            Assert.True(patches.Count > 7, patches.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var shot = scene.Shot(window, "maptest-fire.png");
            Assert.All(patches, p => Assert.True(FindsNear(camera, shot, p, 0.2f, IsFlame), "no flame at " + p));
            Assert.True(health.CurrentHealth < 100f);

            var counts = new List<int>();
            // Records the number of patches after each frame until the first zero or 480 frames.
            // The test for an empty list comes first because counts[^1] needs an element.
            for (var i = 0; i < 480 && (counts.Count == 0 || counts[^1] > 0); i++)
            {
                scene.Frames(1);
                counts.Add(scene.World.FindComponents<Fire>().Count(f => f.IsServer));
            }
            // IndexOf gives -1 if the fire never went out, which gone > 0 rejects. Counts of 9, 9,
            // 0 give gone = 2 and pass, as the frame before still had more than 7; 9, 5, 0 fails
            // because the patches went out one after another.
            var gone = counts.IndexOf(0);
            Assert.True(gone > 0 && counts[gone - 1] > 7, "the area did not go out at once: " + string.Join(",", counts.Skip(Math.Max(0, gone - 3))));
            scene.Frames(2);
            Assert.False(FindsNear(camera, scene.Shot(window, "maptest-fire-out.png"), FireAt, 0.4f, IsFlame));
        });
    }

    private static void Run(string name, Action<WindowTestScene, MapTestHost, ServerManager, QEX.Engine.Rendering.Camera, RaylibBackend> test)
    {
        var scene = new WindowTestScene(name, Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = MapTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        var server = host.GameObject.GetComponent<NetworkManager>()!.ServerManager;
        // Everything from here on runs under the finally, so a failed assertion in a test body
        // still stops the server and the content; the window is disposed before that.
        try
        {
            scene.FramesUntil(() => host.LocalGun is { Enabled: true } && PlayerBinder.InstanceIn(scene.World)?.BoundPlayer != null, 400);
            scene.Frames(20);
            var camera = ClientCameraControl.InstanceIn(scene.World)!.targetCamera!;
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX map test");
            test(scene, host, server, camera, window);
        }
        finally
        {
            server.StopConnection();
            scene.StopShippedContent();
        }
    }

    private static GameObject SpawnShipped(WindowTestScene scene, ServerManager server, string template, Vector2 at, float rotationZ = 0f)
    {
        using var _ = scene.World.MakeCurrent();
        var obj = ResLoader.LoadSync<Prefab>("Assets/Gameplay/Prefabs/" + template + ".prefab")!.Instantiate();
        // Position and rotation are set before Spawn, so the object enters the network already in
        // its place.
        obj.Transform.Position2D = at;
        obj.Transform.RotationZ = rotationZ;
        server.Spawn(obj);
        return obj;
    }

    /// <summary>Whether any pixel within the world distance of the point matches.</summary>
    private static bool FindsNear(QEX.Engine.Rendering.Camera camera, QEX.Engine.Raylib.ScreenCapture shot, Vector2 at, float distance, Func<Color, bool> match)
    {
        // Two opposite corners of a square around the point are projected, and Min and Max below
        // put them in order whichever way the screen axes run. Pixels outside the shot are
        // skipped.
        var a = camera.WorldToScreenPoint(new Vector3(at - new Vector2(distance), 0f));
        var b = camera.WorldToScreenPoint(new Vector3(at + new Vector2(distance), 0f));
        for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
            if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(shot.GetPixel(x, y))) return true;
        return false;
    }

    /// <summary>
    /// A pale grey, with each channel less than 0.05 from its target: a red of 0.72 passes, 0.70
    /// does not.
    /// </summary>
    private static bool IsSmoke(Color c) => MathF.Abs(c.R - 0.76f) < 0.05f && MathF.Abs(c.G - 0.77f) < 0.05f && MathF.Abs(c.B - 0.79f) < 0.05f;

    /// <summary>
    /// Orange to red: (0.95, 0.6, 0.2) passes, while a yellow such as (0.95, 0.9, 0.2) fails
    /// because its green is too close to its red.
    /// </summary>
    private static bool IsFlame(Color c) => c.R > 0.85f && c.B < 0.45f && c.G < c.R - 0.15f;
}
