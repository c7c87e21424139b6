/*
 * Runs the movement host in a window scene and checks, from game state and then from a screenshot,
 * that held keys and mouse motion move and turn the local character and that the camera stays on
 * it. The fact handles start-up and teardown, while Walk holds the input script and the
 * assertions, so a failed assertion still reaches the code that stops the server and then the
 * shipped content. Walk depends on its order: spawn, input, settling frames, state checks,
 * picture.
 */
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
        scene.StartShippedContent();
        var host = MoveTestHost.Build(scene.World, AppContext.BaseDirectory, port: 0);
        try
        {
            Walk(scene, host);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    private static void Walk(WindowTestScene scene, MoveTestHost host)
    {
        scene.FramesUntil(() => host.LocalCharacter != null, 300);
        var character = host.LocalCharacter ?? throw new InvalidOperationException("the local character was not spawned");
        var start = character.Transform.Position2D;

        scene.Keyboard.SetKey(Key.W, true);
        scene.Keyboard.SetKey(Key.D, true);
        for (var i = 0; i < 60; i++)
        {
            // One delta per frame for 60 frames adds up to -120 horizontally, which has to turn
            // the character past the 20 checked below.
            scene.Mouse.AddDelta(new Vector2(-2f, 0f));
            scene.Frames(1);
        }
        scene.Keyboard.SetKey(Key.W, false);
        scene.Keyboard.SetKey(Key.D, false);
        // Frames without input let the drawn transform catch up with the body; the 0.01 tolerance
        // below relies on that.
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

        var near = new Vector2(0.2f, 0.2f);
        Assert.True(scene.Find(shot, end - near, end + near, IsCounterTerrorist), $"no counter-terrorist figure at {end}");
        // The two search boxes cannot overlap: each reaches 0.2 from its centre, so they meet only
        // if the centres are within about 0.57, and the walk was already shown to exceed 1.
        Assert.False(scene.Find(shot, start - near, start + near, IsCounterTerrorist), $"the character is still drawn at {start}");
        // The map draws itself: the stone of the wall along its northern edge, the side's wash over its spawn.
        Assert.True(scene.Find(shot, new Vector2(end.X - 0.5f, 21.2f), new Vector2(end.X + 0.5f, 21.8f), c => c.R > 0.45f && MathF.Abs(c.R - c.B) < 0.12f),
            $"no wall stone north of {end}");
        var spawn = scene.Pixel(shot, new Vector2(end.X - 1.5f, 17.5f));
        Assert.True(spawn.B > spawn.R + 0.05f, $"no spawn wash at the spawn: {spawn}");
    }

    /// <summary>The blue of the counter-terrorists' figure, which nothing else on the map has.</summary>
    private static bool IsCounterTerrorist(QEX.Engine.Color c) => c.B > 0.8f && c.R < 0.5f;
}
