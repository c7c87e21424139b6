/*
 * Plays two routes through the registered match scenes in a real window: from the main menu into a
 * bot match and back, and a client connection that fails and returns to the menu with a message.
 * Each test registers the scenes, waits for the practice map's server package, and then runs
 * frames until the expected scene or component appears. Calls that load scenes, connect or close
 * the match are made with the scene's world current.
 */
using Manager;
using QEX.App;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The plain run's road into a match: the main menu's first practice hosts a bot deathmatch, and its end brings the menu back.</summary>
[Collection(ProcessSettingsCollection.Name)]
public class PracticeWindowTests
{
    [WindowFact]
    public void The_main_menu_s_first_practice_puts_the_player_in_a_match_against_bots_and_its_end_brings_the_menu_back()
    {
        // Capturing starts before the scene exists, so the message logged when the match closes is
        // available at the end.
        using var log = new LogCapture();
        var scene = new WindowTestScene("practice", System.Numerics.Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        try
        {
            MatchScenes.Register(scene.World, practicePort: 0);
            using (scene.World.MakeCurrent()) scene.World.Scenes.LoadScene(MatchScenes.MainMenu);
            // This instance is kept so that the last assertion can tell a newly loaded menu from
            // the one left behind.
            var menu = scene.World.FindComponent<MainMenuScene>()!;
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX main menu");
            scene.FramesUntil(() => PracticeMap.ServerPackageInstalled, 600);
            scene.Frames(2);
            scene.Shot(window, "mainmenu.png");

            scene.Press(QEX.Engine.Input.Key.Enter);
            // Looks the view up afresh on each call, because it does not exist until the match
            // scene has loaded; until then the condition is simply false.
            MatchSceneView? View() => scene.World.FindComponent<MatchSceneView>();
            scene.FramesUntil(() => View()?.LocalCharacter != null, 1200);
            Assert.Equal(MatchScenes.HostGaming, scene.World.Scenes.ActiveScene.Name);
            var session = ServerMatchManager.InstanceIn(scene.World)!;
            Assert.Equal(("BotDeathMatch", "Inferno"), (session.GameMatchInfo!.gameMode, session.GameMatchInfo.map));
            // The practice match must listen on loopback only, so other machines cannot reach it.
            Assert.Equal("127.0.0.1", QEX.Net.NetworkManager.Of(scene.World)!.Transport.ServerBindAddress);
            scene.Frames(120);
            scene.Shot(window, "practice-botdeathmatch.png");

            using (scene.World.MakeCurrent()) session.MatchClose();
            scene.FramesUntil(() => scene.World.Scenes.ActiveScene.Name == MatchScenes.MainMenu, 120);
            // This log line shows that the match closed along the local path, which skips
            // reporting the result and shuts the server down.
            Assert.True(log.Has("[ServerMatchManager] 本地模式：比赛关闭，跳过上报，关闭服务器"));
            Assert.NotNull(scene.World.FindComponent<MainMenuScene>());
            Assert.NotSame(menu, scene.World.FindComponent<MainMenuScene>());
        }
        finally
        {
            // The manager may be missing if the test failed before a match began, hence the
            // null-conditional call.
            QEX.Net.NetworkManager.Of(scene.World)?.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    [WindowFact]
    public void A_client_that_cannot_connect_shows_the_connecting_screen_then_the_main_menu_with_a_prompt()
    {
        var scene = new WindowTestScene("connect", System.Numerics.Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        try
        {
            MatchScenes.Register(scene.World, practicePort: 0);
            scene.FramesUntil(() => PracticeMap.ServerPackageInstalled, 600);
            using (scene.World.MakeCurrent()) scene.World.Scenes.LoadScene(MatchScenes.Gaming);
            var starter = scene.World.FindComponent<ClientNetworkStarter>()!;
            scene.Frames(2);
            ushort port;
            // Binding to port 0 yields a port that was free, and disposing the probe at once
            // leaves nothing listening there, so the connection has no one to answer it.
            using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0))) port = (ushort)((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            using (scene.World.MakeCurrent()) starter.Connect("127.0.0.1", port);
            // The templates register over frames first.
            scene.FramesUntil(() => scene.World.FindComponent<global::UI.Panel.LoadingPanel>() != null, 600);
            scene.Frames(3);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX connecting");
            scene.Shot(window, "connecting.png");
            Assert.Equal(ClientNetworkStarter.ConnectingMessage, scene.World.FindComponent<global::UI.Panel.LoadingPanel>()?.loadingMessageText?.Value);

            // The wait for the client to give up is measured in real time, not frames. With a 5 ms
            // sleep per pass, the 30 second limit allows at most about 6000 frames.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (scene.World.Scenes.ActiveScene.Name != MatchScenes.MainMenu)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The client never gave up.");
                scene.Frames(1);
                Thread.Sleep(5);
            }
            scene.Frames(3);
            scene.Shot(window, "cannot-connect.png");
            // The text must also be active in the hierarchy, so a message that exists but is
            // hidden does not count.
            Assert.Contains(scene.World.FindComponents<QEX.Engine.UI.Text>(), t => t.Value.Contains(GamingScene.CannotConnectMessage, StringComparison.Ordinal) && t.GameObject.ActiveInHierarchy);
        }
        finally
        {
            scene.StopShippedContent();
        }
    }
}
