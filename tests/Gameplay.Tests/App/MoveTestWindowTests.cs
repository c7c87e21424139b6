using System.Numerics;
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
public class MoveTestWindowTests
{
    [WindowFact]
    public void TheHostsCharacterWalksAndTurnsWithTheKeysAndMouseAndTheCameraFollowsIt()
    {
        GameWriters.InitializeOnce();
        GameReaders.InitializeOnce();
        GameComparers.InitializeOnce();
        global::GameLogic.OneWayWallRegistry.ResetStatics();

        var world = new EngineWorld("movetest");
        var cameraObject = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.BackgroundColor = Color.FromBytes(20, 24, 32);
        var host = MoveTestHost.Build(world, AppContext.BaseDirectory, port: 0);
        var input = InputSystem.Of(world);
        var keyboard = input.AddDevice(new Keyboard());
        var mouse = input.AddDevice(new Mouse());

        var loop = new EngineLoop(world);
        for (var i = 0; i < 200 && host.LocalCharacter == null; i++) loop.Step(1f / 60f);
        var character = host.LocalCharacter ?? throw new InvalidOperationException("the local character was not spawned");
        var start = character.Transform.Position2D;

        keyboard.SetKey(Key.W, true);
        keyboard.SetKey(Key.D, true);
        for (var i = 0; i < 60; i++)
        {
            mouse.AddDelta(new Vector2(-2f, 0f));
            loop.Step(1f / 60f);
        }
        keyboard.SetKey(Key.W, false);
        keyboard.SetKey(Key.D, false);
        for (var i = 0; i < 30; i++) loop.Step(1f / 60f);

        var end = character.Transform.Position2D;
        Assert.True(Vector2.Distance(start, end) > 1f, $"{start} -> {end}");
        Assert.True(character.Transform.RotationZ > 20f, character.Transform.RotationZ.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The camera follows the drawn (smoothed) character, which is at most a tick behind the body.
        var drawn = host.LocalGraphics!.Position2D;
        Assert.NotSame(character.Transform, host.LocalGraphics);
        Assert.True(Vector2.Distance(drawn, end) < 0.01f, $"drawn {drawn}, body {end}");
        Assert.Equal(drawn, new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y));

        using var backend = new RaylibBackend(new RaylibBackendOptions { Width = 640, Height = 480, Resizable = false, Title = "QEX movement test" });
        backend.Open();
        var folder = Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") ?? Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "movetest.png");
        backend.RequestScreenshot(path);
        backend.Render(world);
        var shot = backend.LastScreenshot!;
        Assert.True(File.Exists(path));

        var body = Pixel(shot, camera, end + new Vector2(0.12f, -0.12f));
        Assert.True(body.B > 0.8f && body.R < 0.5f, $"no character at {end}: {body}");
        var oneWayWall = Pixel(shot, camera, new Vector2(2f, 1.5f));
        Assert.True(oneWayWall.R > 0.8f && oneWayWall.G < 0.4f, $"the one-way wall is not drawn with its blocking look: {oneWayWall}");
        var left = Pixel(shot, camera, start);
        Assert.False(left.B > 0.8f && left.R < 0.5f, $"the character is still drawn at {start}");
        host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
    }

    private static Color Pixel(ScreenCapture shot, Camera camera, Vector2 world)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return shot.GetPixel((int)p.X, (int)p.Y);
    }
}
