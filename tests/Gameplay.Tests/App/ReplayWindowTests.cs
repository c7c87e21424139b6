using System.Numerics;
using Manager;
using QEX.App;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Gameplay.Tests.Replay;
using Replay;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>"-replaytest": the replay road against a local backend, then the replay drawn in the window.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class ReplayWindowTests
{
    private const string Key = "replay-window-test-key";

    [WindowFact]
    public async Task The_replay_is_awaited_downloaded_and_shown_with_its_players_where_the_server_had_them()
    {
        var replay = RecordedMatch.Make();
        await using var backend = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key });
        backend.Replays.Store("m1", File.ReadAllBytes(replay.Path));
        backend.Replays.PrepareFor("m1", 2);
        var data = Path.Combine(Path.GetTempPath(), "qex-replaytest-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable(WebSocketConnection.UriVariable, backend.WebSocketUri);
        Environment.SetEnvironmentVariable(WebSocketConnection.SecretKeyVariable, Key);
        Environment.SetEnvironmentVariable("QEX_REPLAY_BRIDGE_PORT", "0");
        var dataBefore = Application.PersistentDataPath;
        var scene = new WindowTestScene("replaytest", Vector2.Zero, cameraSize: 5f);
        try
        {
            Application.PersistentDataPath = data;
            scene.StartShippedContent();
            AppScenes.Register(scene.World);
            ReplayTestHost host;
            using (scene.World.MakeCurrent()) host = ReplayTestHost.Build(scene.World, "m1");
            Run(scene, () => host.Road != null && (host.Road.GetComponent<TextRenderer>()?.Text ?? "") == "录像准备中", "the status shown");
            Run(scene, () => scene.World.Scenes.ActiveScene.Name == ReplaySceneEntry.SceneName, "the replay scene");
            Assert.Equal(3, backend.Sessions.Sum(s => s.Received.Count(e => e.Command == "GetReplayStatus")));
            Assert.True(File.Exists(Path.Combine(data, "replays", "m1.qexr.gz.sha256")));
            scene.Frames(2);
            using (scene.World.MakeCurrent()) Assert.True(ReplayPlaybackRuntime.IsActive);

            var first = replay.Truth.Keys.Min();
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX replay");
            var shot = scene.Shot(window, "replaytest-first-tick.png");
            var camera = scene.World.FindObject("Main Camera")!.GetComponent<Camera>()!;
            Assert.True(Near(shot, camera, replay.Truth[first][0], c => c.B > 0.8f && c.R < 0.5f), "the counter-terrorist's dot where the server had it");
            Assert.True(Near(shot, camera, replay.Truth[first][1], c => c.R > 0.8f && c.B < 0.4f), "the terrorist's dot where the server had it");

            scene.Press(QEX.Engine.Input.Key.Escape);
            Assert.Equal(ReplayAutoStartRunner.MainMenuScene, scene.World.Scenes.ActiveScene.Name);
        }
        finally
        {
            Environment.SetEnvironmentVariable(WebSocketConnection.UriVariable, null);
            Environment.SetEnvironmentVariable(WebSocketConnection.SecretKeyVariable, null);
            Environment.SetEnvironmentVariable("QEX_REPLAY_BRIDGE_PORT", null);
            Application.PersistentDataPath = dataBefore;
            scene.StopShippedContent();
            File.Delete(replay.Path);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>Frames of the window's pace while the backend and the download answer from other threads.</summary>
    private static void Run(WindowTestScene scene, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Not reached: " + what);
            scene.Frames(1);
            Thread.Sleep(1);
        }
    }

    private static bool Near(QEX.Engine.Raylib.ScreenCapture shot, Camera camera, Vector2 world, Func<Color, bool> match)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 0f));
        for (var dx = -2; dx <= 2; dx++)
        for (var dy = -2; dy <= 2; dy++)
            if (match(shot.GetPixel((int)p.X + dx, (int)p.Y + dy))) return true;
        return false;
    }
}
