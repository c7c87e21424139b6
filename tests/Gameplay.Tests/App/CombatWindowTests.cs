using System.Numerics;
using Character;
using QEX.App;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;
using QEX.Gameplay.Tests.GameLogic;
using Serialization;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

[Collection(OneWayWallCollection.Name)]
public class CombatWindowTests
{
    [WindowFact]
    public void TheHostsCharacterShootsTheTargetThroughTheGapAndTheFirefightIsDrawn()
    {
        GameWriters.InitializeOnce();
        GameReaders.InitializeOnce();
        GameComparers.InitializeOnce();
        global::GameLogic.OneWayWallRegistry.ResetStatics();

        var world = new EngineWorld("combattest");
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-3f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Color.FromBytes(20, 24, 32);
        var host = CombatTestHost.Build(world, AppContext.BaseDirectory, port: 0);
        var input = InputSystem.Of(world);
        var keyboard = input.AddDevice(new Keyboard());
        var mouse = input.AddDevice(new Mouse());
        var loop = new EngineLoop(world);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) loop.Step(1f / 60f);
        }
        try
        {
            for (var i = 0; i < 300 && host.LocalGun is not { Enabled: true }; i++) loop.Step(1f / 60f);
            var gun = host.LocalGun ?? throw new InvalidOperationException("the local character was not spawned");
            var target = host.Target!;

            mouse.SetButton(MouseButton.Left, true);
            Frames(4);
            mouse.SetButton(MouseButton.Left, false);
            Frames(30);
            Assert.True(target.CurrentHealth is < 100f and > 0f, target.CurrentHealth.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(gun.AmmoLeft.Value < 30);

            keyboard.SetKey(Key.Digit2, true);
            Frames(2);
            keyboard.SetKey(Key.Digit2, false);
            for (var i = 0; i < 60 && host.LocalInventory!.ItemIdInHand != "demo_pistol"; i++) loop.Step(1f / 60f);
            Frames(30);
            mouse.SetButton(MouseButton.Left, true);
            Frames(1);

            using var backend = new RaylibBackend(new RaylibBackendOptions { Width = 800, Height = 480, Resizable = false, Title = "QEX shooting test" });
            backend.Open();
            var folder = Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") ?? Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "combattest.png");
            backend.RequestScreenshot(path);
            backend.Render(world);
            var shot = backend.LastScreenshot!;
            Assert.True(File.Exists(path));

            Assert.True(Find(shot, camera, new Vector2(-5.5f, -0.3f), new Vector2(-0.3f, 0.3f), IsTracer), "no tracer between the shooter and the target");
            Assert.True(Find(shot, camera, new Vector2(-0.6f, -0.4f), new Vector2(0.4f, 0.4f), IsImpact), "no impact at the target");
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            EngineObject.DestroyImmediate(world.FindObject("LagCompensation"));
            EngineObject.DestroyImmediate(world.FindObject("Audio"));
        }
    }

    private static bool IsTracer(Color c) => c.R > 0.9f && c.G > 0.75f && c.B < 0.45f;

    private static bool IsImpact(Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;

    private static bool Find(ScreenCapture shot, Camera camera, Vector2 min, Vector2 max, Func<Color, bool> match)
    {
        var a = camera.WorldToScreenPoint(new Vector3(min, 0f));
        var b = camera.WorldToScreenPoint(new Vector3(max, 0f));
        for (var x = (int)MathF.Min(a.X, b.X); x <= (int)MathF.Max(a.X, b.X); x++)
        for (var y = (int)MathF.Min(a.Y, b.Y); y <= (int)MathF.Max(a.Y, b.Y); y++)
            if (match(shot.GetPixel(x, y))) return true;
        return false;
    }
}
