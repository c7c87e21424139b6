/*
 * Plays one LAN join across two processes: a server child started with LAN arguments and a client
 * scene stepped by hand in the test. The client is told the discovery port but not the game port,
 * so the address in the listed row has to come from the child's announcement. RunUntil drives the
 * loop while Lobby, Row and View look the interface up afresh on each poll. The checks move from
 * the row's text to its pixels, then to the match's messages and the child's log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boot;
using Framework.UI;
using LAN;
using Manager;
using QEX.App;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Server;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// LAN play in the window: Alice hosts headless in a child process, announcing to the loopback broadcast address;
/// Bob's LAN lobby lists her game, a click joins it, and Bob's match shows his join line.
/// </summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class LanWindowTests
{
    [WindowFact]
    public void Bobs_lobby_lists_Alices_headless_game_and_a_click_joins_it()
    {
        var (discoveryPort, gamePort) = (UdpSockets.FreeLoopbackPort(), UdpSockets.FreeLoopbackPort());
        var data = Path.Combine(Path.GetTempPath(), "qex-lan-window-" + Guid.NewGuid().ToString("N"));
        using var alice = new MatchServerProcess(new Dictionary<string, string>
        {
            [LanConfig.BroadcastVariable] = "127.255.255.255",
            [LanConfig.DiscoveryPortVariable] = discoveryPort.ToString(CultureInfo.InvariantCulture),
            [LanConfig.GamePortVariable] = gamePort.ToString(CultureInfo.InvariantCulture),
            ["QEX_DATA_DIR"] = data,
        }, "-lantest", "-host", "-name", "Alice", "-mode", "BotDeathMatch", "-map", "Inferno");

        var scene = new WindowTestScene("lan-window", Vector2.Zero, cameraSize: 5f);
        scene.World.SetService(PreferenceStore.InMemory());
        scene.StartShippedContent();
        // Declared outside the try so that the cleanup can leave LAN mode, and can skip it when
        // the setup failed before the manager was found.
        LanManager? lan = null;
        try
        {
            MatchScenes.Register(scene.World, practicePort: 0);
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            var panels = PanelManager.InstanceIn(scene.World)!;
            using (scene.World.MakeCurrent())
            {
                scene.World.Scenes.LoadScene(MatchScenes.MainMenu);
                lan = LanManager.InstanceIn(scene.World)!;
                // The discovery port and Bob's identity are set before EnterLanMode, so the mode
                // starts with the port the child was given.
                lan.Discovery.discoveryPort = discoveryPort;
                UserInfoManager.InstanceIn(scene.World)!.SetLocalPlayerInfo(lan.CreateLocalPlayer("Bob"));
                lan.EnterLanMode();
                panels.HidePanel("Login");
                _ = panels.ShowPanelAsync("LANLobby");
            }
            // Both waits share this clock: the 60 seconds cover the listing, the screenshot and
            // the join together. Because last is kept as well, the first step of the second wait
            // takes in the time spent between them; a one-second pause gives a step of about one
            // second.
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            void RunUntil(Func<bool> condition, string what)
            {
                while (!condition())
                {
                    if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("Bob never saw " + what + "; Alice wrote:\n" + alice.Log);
                    var now = clock.Elapsed.TotalSeconds;
                    scene.Loop.Step((float)(now - last));
                    last = now;
                    Thread.Sleep(2);
                }
            }
            // Null while another panel has the focus or the lobby is inactive; Row passes that
            // null on, and the waits read it as "not yet".
            GameObject? Lobby() => panels.Core.CurrentFocusedPanel is BasePanel { Name: "LANLobby", GameObject.ActiveSelf: true } lobby ? lobby.GameObject : null;
            Text? Row() => Lobby()?.Transform.Find("List")?.Find("Row0") is { GameObject.ActiveSelf: true } row ? row.GetComponentInChildren<Text>() : null;
            RunUntil(() => Row()?.Value.StartsWith("Alice", StringComparison.Ordinal) == true, "Alice's game listed");
            Assert.EndsWith("BotDeathMatch Inferno  1/10  127.0.0.1:" + gamePort, Row()!.Value, StringComparison.Ordinal);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX LAN lobby");
            var shot = scene.Shot(window, "lan-lobby-listing.png");
            var rect = Row()!.RectTransform.GetScreenRect();
            // Blue is not tested, so white and yellow pixels both count as text.
            var lit = 0;
            for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
            for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
                if (shot.GetPixel(x, y) is { R: > 0.75f, G: > 0.75f }) lit++;
            Assert.True(lit > 30, "the listed game is not drawn");

            scene.Click(Lobby()!, "List/Row0");
            MatchSceneView? View() => scene.World.FindComponent<MatchSceneView>();
            RunUntil(() => View()?.Hud?.Messages.Contains("玩家 Bob 加入服务器") == true, "his join line");
            Assert.Equal(MatchScenes.Gaming, scene.World.Scenes.ActiveScene.Name);
            alice.WaitForLine("dynamic joined (LAN/DirectJoin): Bob");
            scene.Shot(window, "lan-joined.png");
        }
        finally
        {
            // The connection and LAN mode end while the scene's content still runs. Alice is
            // disposed before her data folder is deleted, since a running child could hold files
            // in it; the using declaration then disposes her a second time.
            QEX.Net.NetworkManager.Of(scene.World)?.ClientManager.StopConnection();
            using (scene.World.MakeCurrent()) lan?.ExitLanMode();
            scene.StopShippedContent();
            alice.Dispose();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
