/*
 * Checks the live test's spectator picture by comparing screenshots with positions taken from the
 * running match. LiveTestHost supplies a server world and an observing client in one process, and
 * a LiveViewer sends JSON commands through the bridge to change the view. The test moves an enemy
 * on the server, waits for the observer's copy to follow, then takes shots of the bot's view,
 * x-ray, the aim lines and the whole map. The order matters: each shot depends on the commands
 * sent before it, and the x-ray shot is compared with the first one. The private helpers read
 * pixels or step frames against a wall-clock limit.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using QEX.App;
using Character;
using Code.Entity;
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Net;
using QEX.Gameplay.Tests.Live;
using Replay.Live;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which keeps this one apart
/// from the others that share process-wide settings.
/// </summary>
[Collection(ProcessSettingsCollection.Name)]
public class LiveTestWindowTests
{
    /// <summary>
    /// The window's size also sets the bounds in OnScreen and the screen centre where the crosshair
    /// is measured, so the three stay in step.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public void The_frozen_live_test_shows_a_bot_s_view_and_a_viewer_switches_it_to_x_ray_and_the_top_view_with_aim_lines()
    {
        var scene = new WindowTestScene("livetest", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        // No fixed bridge port is asked for; the viewer below connects to the one read back from
        // driver.Port.
        var host = LiveTestHost.Build(scene.Loop, frozen: true, bridgePort: 0);
        try
        {
            ILiveBridgeDriver? driver = null;
            LiveSpectatorCamera? view = null;
            // A refused host ends the wait at once and fails on the assertion below instead of
            // using up the 3600 frames. Otherwise the chain fills driver and view as it goes, and
            // holds once the camera has a target, the roster has ten players and the player binder
            // is bound.
            scene.FramesUntil(() => host.Refused || ((driver = scene.World.FindObject("LiveBridge")?.GetComponent<ILiveBridgeDriver>()) != null
                && (view = ((Component)driver).GameObject.GetComponent<LiveSpectatorCamera>()) is { TargetIndex: >= 0 }
                && ((Component)driver).GameObject.GetComponent<LiveActorRegistry>()!.Roster.Players.Count == 10
                && PlayerBinderBound(scene.World)), 60 * 60);
            Assert.False(host.Refused);
            Assert.NotNull(view);
            var registry = ((Component)driver!).GameObject.GetComponent<LiveActorRegistry>()!;
            var lines = ((Component)driver).GameObject.GetComponent<LivePlayerAimLines>()!;
            var server = host.ServerWorld;
            var serverObjects = host.ServerManager.ServerManager.Objects;
            var clientObjects = host.Join!.GameObject.GetComponent<NetworkManager>()!.ClientManager.Objects;
            // An enemy of the watched bot put two and a half units behind its back: on screen, out of its sight.
            Assert.True(registry.TryGetPlayerBinding(view!.TargetIndex, out var watched));
            var watchedTeam = watched.Team!.GetTeam();
            // Whichever enemy comes first will do, because it is moved to a known place next.
            var enemy = ((global::GameMode.GameMode)host.Session!.GameMode!).PlayerObjectDictionary.Values
                .First(c => c.GetComponent<TeamControl>()!.GetTeam() != watchedTeam).GetComponent<NetworkObject>()!;
            // Up serves as the facing direction here: a bot at (10, 5) facing (0, 1) gives (10,
            // 2.5).
            var behind = watched.Transform.Position2D - watched.Transform.Up * 2.5f;
            // The move is made in the server's world and has to reach the observer over the
            // network, hence the lookup of the copy by ObjectId and the wait that follows.
            using (server.MakeCurrent()) enemy.Transform.Position2D = behind;
            var enemyCopy = clientObjects[enemy.ObjectId];
            Until(scene, () => Vector2.Distance(enemyCopy.Transform.Position2D, behind) < 0.01f, "the moved enemy on the observer");
            using var viewer = new LiveViewer(driver.Port);
            scene.Frames(30);

            using var window = WindowTestScene.OpenWindow(Width, Height, "QEX live test");
            // The two name colours are swapped according to the watched bot's team, so the checks
            // hold whichever side the camera picked.
            var (ownColor, enemyColor) = watchedTeam == Team.CounterTerrorists
                ? (LiveNameTagOverlay.CtNameColor, LiveNameTagOverlay.TNameColor) : (LiveNameTagOverlay.TNameColor, LiveNameTagOverlay.CtNameColor);
            var pov = scene.Shot(window, "livetest-pov.png");
            var camera = view.Camera!;
            // The enemy's point must lie inside the picture, or finding no pixel of its colour
            // below would prove nothing about its being hidden.
            var enemyAt = camera.WorldToScreenPoint(new Vector3(behind, 0f));
            Assert.InRange(enemyAt.X, 0, Width - 1);
            Assert.InRange(enemyAt.Y, 0, Height - 1);
            Assert.True(Count(pov, ownColor) > 5, "the watched side's name tags are drawn in its colour");
            Assert.Equal(0, Count(pov, enemyColor));
            // The static crosshair: a bar two pixels wide at the middle of the picture.
            Assert.Equal(2, RunWidth(pov, Width / 2, Height / 2 - 40));

            // Answer finds the reply by its id, so every command in the test carries a new number.
            Answer(scene, viewer, "{\"id\":1,\"type\":\"xray\",\"enabled\":true}", 1);
            scene.Frames(12);
            var xray = scene.Shot(window, "livetest-xray.png");
            Assert.True(Count(xray, enemyColor) > 5, "the enemy's tag shows under x-ray");
            // Compares a box of 41 by 41 pixels around the enemy in both shots, so a tag drawn
            // elsewhere cannot satisfy it.
            Assert.True(MeanDifference(pov, xray, (int)enemyAt.X, (int)enemyAt.Y, 20) > 0.05f, "the enemy is drawn under x-ray");

            // X-ray goes off again before the aim lines are examined, leaving the locked camera
            // and the lines as the settings under test.
            Answer(scene, viewer, "{\"id\":2,\"type\":\"xray\",\"enabled\":false}", 2);
            Answer(scene, viewer, "{\"id\":3,\"type\":\"camera\",\"mode\":\"lock\"}", 3);
            Answer(scene, viewer, "{\"id\":4,\"type\":\"aimLines\",\"enabled\":true}", 4);
            scene.Frames(30);
            var top = scene.Shot(window, "livetest-lock.png");
            // One line per living player in its side's colour, drawn up to the wall it meets and not beyond.
            var shown = lines.Lines.Where(l => l.GameObject.ActiveSelf).ToList();
            Assert.Equal(10, shown.Count);
            Assert.Equal(5, shown.Count(l => l.StartColor == lines.ctColor));
            Assert.Equal(5, shown.Count(l => l.StartColor == lines.tColor));
            var drawn = 0;
            foreach (var line in shown)
            {
                var (from, to) = (line.GetPosition(0), line.GetPosition(1));
                var (a, b) = (camera.WorldToScreenPoint(from), camera.WorldToScreenPoint(to));
                // A line is skipped when either end is off screen, or when its length is within
                // 0.01 of the maximum, since it may then have run out of range instead of meeting
                // a wall.
                if (!OnScreen(a) || !OnScreen(b) || Vector3.Distance(from, to) >= lines.maxDistance - 0.01f) continue;
                // For a line from (0, 0) to (5, 0) the colour is looked for at (3, 0), and must be
                // missing at (5.4, 0), just past the wall.
                var middle = camera.WorldToScreenPoint(Vector3.Lerp(from, to, 0.6f));
                var beyond = camera.WorldToScreenPoint(to + Vector3.Normalize(to - from) * 0.4f);
                Assert.True(FindNear(top, middle, line.StartColor), "an aim line is drawn toward " + to);
                Assert.False(FindNear(top, beyond, line.StartColor), "an aim line goes on past the wall at " + to);
                drawn++;
            }
            // Guards against a pass in which the loop skipped nearly every line and compared
            // nothing.
            Assert.True(drawn >= 2, drawn + " aim lines ended at a wall on screen");

            // The whole map, and no fog over the sides' spawns, however far they are from the watched bot.
            Answer(scene, viewer, "{\"id\":5,\"type\":\"camera\",\"orthoSize\":40}", 5);
            scene.Frames(30);
            var map = scene.Shot(window, "livetest-map.png");
            Assert.Equal(40f, camera.OrthographicSize);
            // The moved enemy is left out because it no longer stands at its spawn; when the
            // watched bot is a Terrorist, that exclusion removes nothing. Objects without a
            // TeamControl compare as null and drop out too.
            foreach (var character in clientObjects.Values.Where(o => o.GetComponent<TeamControl>()?.GetTeam() == Team.Terrorist && o != enemyCopy))
            {
                var at = camera.WorldToScreenPoint(character.Transform.Position);
                // The sampled box is 13 pixels square and spans 8 to 20 pixels from the
                // character's point in y, so it reads the floor beside the character.
                Assert.True(Brightness(map, (int)at.X, (int)at.Y + 14, 6) > 0.45f, "the floor by " + character.Transform.Position2D + " is dark");
            }
        }
        finally
        {
            // Two frames are stepped after the destroy, so the host can be taken down while the
            // shipped content is still there.
            EngineObject.Destroy(host.GameObject);
            scene.Frames(2);
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// Each channel is compared on its own and alpha is ignored. With the default tolerance, 0.50
    /// and 0.55 match, while 0.50 and 0.57 do not.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    /// <summary>Pixels of the picture close to the colour.</summary>
    private static int Count(ScreenCapture shot, Color color)
    {
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
            if (Near(shot.GetPixel(x, y), color)) n++;
        return n;
    }

    /// <summary>The width of the run of pixels of the colour at (x, y) along its row.</summary>
    private static int RunWidth(ScreenCapture shot, int x, int y)
    {
        // Neighbours are compared with the starting pixel and not with each other, so a slow
        // gradient cannot stretch the run. Starting at 640 with a match at 639 alone gives 640 -
        // 639 + 1 = 2.
        var color = shot.GetPixel(x, y);
        var (left, right) = (x, x);
        while (left > 0 && Near(shot.GetPixel(left - 1, y), color, 0.02f)) left--;
        while (right < shot.Width - 1 && Near(shot.GetPixel(right + 1, y), color, 0.02f)) right++;
        return right - left + 1;
    }

    /// <summary>
    /// The margin of four pixels leaves room for FindNear, which reads two pixels to each side: an
    /// x just under 1276 reads up to 1277, inside the 1280 columns.
    /// </summary>
    private static bool OnScreen(Vector3 p) => p.X is >= 4 and < Width - 4 && p.Y is >= 4 and < Height - 4;

    /// <summary>Whether a pixel of the colour (drawn a little translucent) lies within two pixels of the point.</summary>
    private static bool FindNear(ScreenCapture shot, Vector3 at, Color color)
    {
        for (var y = (int)at.Y - 2; y <= (int)at.Y + 2; y++)
        for (var x = (int)at.X - 2; x <= (int)at.X + 2; x++)
            if (Near(shot.GetPixel(x, y), color, 0.12f)) return true;
        return false;
    }

    /// <summary>
    /// Averages the three channels over a square of 2 * half + 1 pixels a side. The box is not
    /// clamped, so the caller should pass a centre at least half pixels from the edges.
    /// </summary>
    private static float Brightness(ScreenCapture shot, int cx, int cy, int half)
    {
        var (sum, n) = (0f, 0);
        for (var y = cy - half; y <= cy + half; y++)
        for (var x = cx - half; x <= cx + half; x++)
        {
            var p = shot.GetPixel(x, y);
            sum += (p.R + p.G + p.B) / 3f;
            n++;
        }
        return sum / n;
    }

    /// <summary>
    /// The box is clamped to the first picture, so the second must be at least as large: a centre
    /// at x = 10 with half 20 reads columns 0 to 30. A box wholly outside leaves n at 0 and yields
    /// NaN, which fails a greater-than check.
    /// </summary>
    private static float MeanDifference(ScreenCapture a, ScreenCapture b, int cx, int cy, int half)
    {
        var (sum, n) = (0f, 0);
        for (var y = Math.Max(0, cy - half); y <= Math.Min(a.Height - 1, cy + half); y++)
        for (var x = Math.Max(0, cx - half); x <= Math.Min(a.Width - 1, cx + half); x++)
        {
            var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
            sum += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
            n++;
        }
        return sum / n;
    }

    /// <summary>Steps frames until the condition holds; the match's datagrams travel on the wall clock, so the wait is bounded by it.</summary>
    private static void Until(WindowTestScene scene, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is tested after the condition, so a condition that already holds returns
            // without stepping a frame.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
            scene.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// False both while the world has no binder and while the binder has no player yet.
    /// </summary>
    private static bool PlayerBinderBound(EngineWorld world) => global::GameLogic.PlayerBinder.InstanceIn(world)?.BoundPlayer != null;

    /// <summary>Sends a command and steps frames until its answer arrives; the bridge's threads run on the wall clock.</summary>
    private static JsonElement Answer(WindowTestScene scene, LiveViewer viewer, string command, int id)
    {
        viewer.Send(command);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            scene.Frames(1);
            viewer.Drain();
            // Messages without an id are passed over. A reply with the right id but another type
            // fails at once, instead of being waited on until the timeout.
            foreach (var m in viewer.Messages)
                if (m.TryGetProperty("id", out var i) && i.GetInt32() == id)
                {
                    Assert.Equal("ack", m.GetProperty("type").GetString());
                    return m;
                }
            Thread.Sleep(1);
        }
        throw new Xunit.Sdk.XunitException("No answer to " + command);
    }
}
