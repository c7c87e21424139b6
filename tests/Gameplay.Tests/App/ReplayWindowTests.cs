/*
 * Plays a recorded match back through the replay path and checks the drawn result, once with the
 * game stepped inside the test process and once in an app process started on a private display.
 * Each test stores the recording in a local backend as m1 and has the backend call it unready for
 * a set number of status requests. The test then looks for both players' dots where the recording
 * puts them at its first tick. The first test steps its own world through Run and finds pixels
 * with the scene's camera in Near. The second polls captures of the app's window and projects
 * points itself from the map's record before using NearPixel.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Manager;
using QEX.App;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Gameplay.Tests.Replay;
using QEX.Gameplay.Tests.Server;
using QEX.TestSupport;
using Replay;
using Xunit;
using Xunit.Abstractions;

namespace QEX.Gameplay.Tests.App;

/// <summary>"-replaytest": the replay road against a local backend, then the replay drawn in the window.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class ReplayWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Handed to the backend's options and, through the secret key variable, to the client, so both
    /// ends of the connection hold the same key.
    /// </summary>
    private const string Key = "replay-window-test-key";

    [WindowFact]
    public async Task The_replay_is_awaited_downloaded_and_shown_with_its_players_where_the_server_had_them()
    {
        var replay = RecordedMatch.Make();
        await using var backend = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key });
        backend.Replays.Store("m1", File.ReadAllBytes(replay.Path));
        // Two requests are answered as still preparing and the third finds the replay ready, which
        // gives the three GetReplayStatus commands asserted below.
        backend.Replays.PrepareFor("m1", 2);
        var data = Path.Combine(Path.GetTempPath(), "qex-replaytest-" + Guid.NewGuid().ToString("N"));
        // These variables belong to the whole process, and they are set before the host is built
        // so that its connection goes to this test's backend.
        Environment.SetEnvironmentVariable(WebSocketConnection.UriVariable, backend.WebSocketUri);
        Environment.SetEnvironmentVariable(WebSocketConnection.SecretKeyVariable, Key);
        Environment.SetEnvironmentVariable("QEX_REPLAY_BRIDGE_PORT", "0");
        var dataBefore = Application.PersistentDataPath;
        var scene = new WindowTestScene("replaytest", Vector2.Zero, cameraSize: 5f);
        try
        {
            // Set before the content starts and the host is built, so that the download lands
            // under this test's own folder, where the checksum file is looked for later.
            Application.PersistentDataPath = data;
            scene.StartShippedContent();
            AppScenes.Register(scene.World);
            ReplayTestHost host;
            using (scene.World.MakeCurrent()) host = ReplayTestHost.Build(scene.World, "m1");
            // A road or text component that does not exist yet counts as not reached instead of
            // throwing. Waiting for this text before the scene change proves that the player saw
            // the status while the replay was being prepared.
            Run(scene, () => host.Road != null && (host.Road.GetComponent<TextRenderer>()?.Text ?? "") == "录像准备中", "the status shown");
            Run(scene, () => scene.World.Scenes.ActiveScene.Name == ReplaySceneEntry.SceneName, "the replay scene");
            Assert.Equal(3, backend.Sessions.Sum(s => s.Received.Count(e => e.Command == "GetReplayStatus")));
            Assert.True(File.Exists(Path.Combine(data, "replays", "m1.qexr.gz.sha256")));
            scene.Frames(2);
            using (scene.World.MakeCurrent()) Assert.True(ReplayPlaybackRuntime.IsActive);

            // Truth is keyed by tick, so the smallest key is the tick the replay opens on. Within
            // a tick, index 0 is the counter-terrorist and index 1 the terrorist.
            var first = replay.Truth.Keys.Min();
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX replay");
            var shot = scene.Shot(window, "replaytest-first-tick.png");
            var camera = scene.World.FindObject("Main Camera")!.GetComponent<Camera>()!;
            // The two colour tests exclude each other: this one needs red below 0.5, the
            // terrorist's needs red above 0.8, so one dot cannot pass for the other.
            Assert.True(Near(shot, camera, replay.Truth[first][0], c => c.B > 0.8f && c.R < 0.5f), "the counter-terrorist's dot where the server had it");
            Assert.True(Near(shot, camera, replay.Truth[first][1], c => c.R > 0.8f && c.B < 0.4f), "the terrorist's dot where the server had it");

            // Press steps one frame with the key down and one with it up, so the main menu has to
            // be the active scene within those two frames.
            scene.Press(QEX.Engine.Input.Key.Escape);
            Assert.Equal(ReplayAutoStartRunner.MainMenuScene, scene.World.Scenes.ActiveScene.Name);
        }
        finally
        {
            // A null value deletes the variable, so tests that run later in this process do not
            // pick up this backend's address.
            Environment.SetEnvironmentVariable(WebSocketConnection.UriVariable, null);
            Environment.SetEnvironmentVariable(WebSocketConnection.SecretKeyVariable, null);
            Environment.SetEnvironmentVariable("QEX_REPLAY_BRIDGE_PORT", null);
            Application.PersistentDataPath = dataBefore;
            scene.StopShippedContent();
            File.Delete(replay.Path);
            // Directory.Delete throws on a missing folder, and the folder may be missing when the
            // test failed before anything was downloaded.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A plain Fact, because the test starts its own display and does not depend on the one
    /// WindowFact looks for. When that display cannot be started, the test fails on CI and
    /// elsewhere ends early with a message.
    /// </summary>
    [Fact]
    public async Task The_app_started_with_replaytest_draws_the_replay_in_its_window_and_closes_cleanly()
    {
        const int width = 1280;
        const int height = 720;
        using var display = PrivateDisplay.Start(width, height);
        if (display == null)
        {
            const string missing = "Xvfb is not installed (apt-get install xvfb); the app's replay window test is skipped.";
            Assert.False(ExternalTools.OnCi, missing);
            output.WriteLine(missing);
            return;
        }
        var replay = RecordedMatch.Make();
        await using var backend = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key });
        backend.Replays.Store("m1", File.ReadAllBytes(replay.Path));
        backend.Replays.PrepareFor("m1", 1);
        var data = Path.Combine(Path.GetTempPath(), "qex-replaytest-app-" + Guid.NewGuid().ToString("N"));
        // These settings go to the started app alone, so unlike the first test there is nothing to
        // put back in this process. The loopback broadcast address keeps LAN announcements on this
        // machine.
        var settings = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            [WebSocketConnection.UriVariable] = backend.WebSocketUri,
            [WebSocketConnection.SecretKeyVariable] = Key,
            ["QEX_REPLAY_BRIDGE_PORT"] = "0",
            ["QEX_DATA_DIR"] = data,
            [global::LAN.LanConfig.BroadcastVariable] = "127.255.255.255",
        };
        try
        {
            using var app = new MatchServerProcess(settings, batchMode: false, "-replaytest", "-matchid", "m1");
            app.WaitForLine("[Replay] playing ");

            // The replay stands at its first tick; the map's record frames the view (its centre and half height).
            var map = JsonNode.Parse(File.ReadAllText(RepoFiles.Path("content/ServerPackage/Assets/Gameplay/MapTextures/Inferno.asset")))!;
            var (centre, half) = (new Vector2(map["offset"]![0]!.GetValue<float>(), map["offset"]![1]!.GetValue<float>()), map["scale"]!.GetValue<float>());
            // Maps a world point to a window pixel. The view is half high and half * width /
            // height wide on each side of the centre, and y is flipped because pixel rows grow
            // downwards. The centre lands on (640, 360), and a point half above it on y = 360 -
            // 360 = 0, the top edge.
            Vector2 Pixel(Vector2 world) => new(
                width / 2f + (world.X - centre.X) / (half * width / height) * (width / 2f),
                height / 2f - (world.Y - centre.Y) / half * (height / 2f));
            var first = replay.Truth.Keys.Min();
            bool Shows(Color[,] shot, int player, Func<Color, bool> colour) => NearPixel(shot, Pixel(replay.Truth[first][player]), colour);
            bool CounterTerrorist(Color c) => c.B > 0.8f && c.R < 0.5f;
            bool Terrorist(Color c) => c.R > 0.8f && c.B < 0.4f;

            ulong window = 0;
            Color[,]? shot = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The window can exist before the dots are drawn, so each round looks for the window
            // again and captures it afresh. Running out of time does not throw here; the asserts
            // below then tell which part was missing.
            while (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                window = display.FindWindow(width, height);
                shot = window == 0 ? null : display.Capture(window, width, height);
                if (shot != null && Shows(shot, 0, CounterTerrorist) && Shows(shot, 1, Terrorist)) break;
                Thread.Sleep(100);
            }
            // Checked before the dots, because shot is null for as long as no window has been
            // found.
            Assert.True(window != 0, "the app opened no window; it wrote:\n" + app.Log);
            Assert.True(Shows(shot!, 0, CounterTerrorist), "the counter-terrorist's dot where the server had it");
            Assert.True(Shows(shot!, 1, Terrorist), "the terrorist's dot where the server had it");
            // One answer of still preparing plus the one that reports the replay ready.
            Assert.Equal(2, backend.Sessions.Sum(s => s.Received.Count(e => e.Command == "GetReplayStatus")));

            // Esc leaves the replay for the main menu (the dots go); closing the window ends the app.
            const ulong escapeKeysym = 0xff1b;
            display.PressKey(window, escapeKeysym);
            clock.Restart();
            while (Shows(display.Capture(window, width, height), 0, CounterTerrorist) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(100);
            // Captured again because the wait above also ends when its ten seconds run out.
            Assert.False(Shows(display.Capture(window, width, height), 0, CounterTerrorist), "the replay still drawn after Esc");
            display.RequestClose(window);
            // Waiting for the exit before reading the log means the check below also covers what
            // the app wrote while closing.
            Assert.Equal(0, app.WaitForExit());
            output.WriteLine(app.Log);
            // Nothing failed, and the shipped sound library loaded (a failed load names it).
            Assert.DoesNotContain(app.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("ReplaySoundLibrary", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(replay.Path);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Tests the 5 by 5 block around the truncated point, which allows for rounding and small
    /// drawing offsets. Pixels outside the capture are skipped: for x = 0.4 only columns 0 to 2 are
    /// read.
    /// </summary>
    private static bool NearPixel(Color[,] shot, Vector2 at, Func<Color, bool> match)
    {
        for (var dx = -2; dx <= 2; dx++)
        for (var dy = -2; dy <= 2; dy++)
        {
            var (x, y) = ((int)at.X + dx, (int)at.Y + dy);
            if (x >= 0 && y >= 0 && x < shot.GetLength(0) && y < shot.GetLength(1) && match(shot[x, y])) return true;
        }
        return false;
    }

    /// <summary>Frames of the window's pace while the backend and the download answer from other threads.</summary>
    private static void Run(WindowTestScene scene, Func<bool> done, string what)
    {
        // The limit is real time, because the awaited answers come from other threads and do not
        // follow the simulated 1/60 second of a frame. The condition is tested first, so one that
        // already holds steps no frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("Not reached: " + what);
            scene.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Projects a point of the z = 0 plane with the scene's camera, then accepts a match up to two
    /// pixels away in each direction.
    /// </summary>
    private static bool Near(QEX.Engine.Raylib.ScreenCapture shot, Camera camera, Vector2 world, Func<Color, bool> match)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world, 0f));
        for (var dx = -2; dx <= 2; dx++)
        for (var dy = -2; dy <= 2; dy++)
            if (match(shot.GetPixel((int)p.X + dx, (int)p.Y + dy))) return true;
        return false;
    }
}
