using System.Numerics;
using QEX.App;
using QEX.Engine.Input;
using Xunit;

namespace QEX.Gameplay.Tests.App;

[Collection(QEX.Gameplay.Tests.App.ProcessSettingsCollection.Name)]
public class MoveTestWindowTests
{
    [WindowFact]
    public void TheHostsCharacterWalksAndTurnsWithTheKeysAndMouseAndTheCameraFollowsIt()
    {
        var scene = new WindowTestScene("movetest", Vector2.Zero, cameraSize: 6f);
        var host = MoveTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);

        scene.FramesUntil(() => host.LocalCharacter != null, 200);
        var character = host.LocalCharacter ?? throw new InvalidOperationException("the local character was not spawned");
        var start = character.Transform.Position2D;

        scene.Keyboard.SetKey(Key.W, true);
        scene.Keyboard.SetKey(Key.D, true);
        for (var i = 0; i < 60; i++)
        {
            scene.Mouse.AddDelta(new Vector2(-2f, 0f));
            scene.Frames(1);
        }
        scene.Keyboard.SetKey(Key.W, false);
        scene.Keyboard.SetKey(Key.D, false);
        scene.Frames(30);

        var end = character.Transform.Position2D;
        Assert.True(Vector2.Distance(start, end) > 1f, $"{start} -> {end}");
        Assert.True(character.Transform.RotationZ > 20f, character.Transform.RotationZ.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The camera follows the drawn (smoothed) character, which is at most a tick behind the body.
        var drawn = host.LocalGraphics!.Position2D;
        Assert.NotSame(character.Transform, host.LocalGraphics);
        Assert.True(Vector2.Distance(drawn, end) < 0.01f, $"drawn {drawn}, body {end}");
        Assert.Equal(drawn, new Vector2(scene.Camera.Transform.Position.X, scene.Camera.Transform.Position.Y));

        var shot = scene.Screenshot("movetest.png", 640, 480, "QEX movement test");

        var body = scene.Pixel(shot, end + new Vector2(0.12f, -0.12f));
        Assert.True(body.B > 0.8f && body.R < 0.5f, $"no character at {end}: {body}");
        var oneWayWall = scene.Pixel(shot, new Vector2(2f, 1.5f));
        Assert.True(oneWayWall.R > 0.8f && oneWayWall.G < 0.4f, $"the one-way wall is not drawn with its blocking look: {oneWayWall}");
        var left = scene.Pixel(shot, start);
        Assert.False(left.B > 0.8f && left.R < 0.5f, $"the character is still drawn at {start}");
        host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
    }
}
