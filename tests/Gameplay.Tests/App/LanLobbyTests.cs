/*
 * Works the LAN lobby through clicks and typed text, checking the manager's state, the status line
 * and the scenes that get loaded. One lobby is taken through a failed scan, a working scan with
 * one announced game, a refused address, a join by row, a join by address and finally the creation
 * of a game. Each stage starts from the state the one before it left, so the disconnects and
 * reopenings between them matter. The target scenes are registered as recorders that only note
 * their name, so no match is started.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Boot;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The LAN lobby of the shipped client package, driven by clicks: its list, a refused address, joining, creating, a scan that cannot start.</summary>
[Collection(ProcessSettingsCollection.Name)]
public class LanLobbyTests
{
    /// <summary>
    /// Builds one announcement. Its hostIp differs on purpose from the sender address given to
    /// Offer, and the name is inserted unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    private static string Announcement(string name, int port) =>
        "QEX_LAN|{\"serverName\":\"" + name + "\",\"hostIp\":\"127.9.9.9\",\"port\":" + port
        + ",\"currentPlayers\":3,\"maxPlayers\":10,\"gameMode\":\"BotDeathMatch\",\"mapName\":\"Inferno\",\"isGameStarted\":false,\"lastUpdateTime\":1}";

    [Fact]
    public void The_lobby_lists_games_as_literal_text_refuses_a_bad_address_joins_a_row_and_creates_the_chosen_game()
    {
        var scene = new WindowTestScene("lan-lobby", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        var loaded = new List<string>();
        scene.World.Scenes.Register("Gaming", s => loaded.Add(s.Name));
        scene.World.Scenes.Register("HostGaming", s => loaded.Add(s.Name));
        scene.StartShippedContent();
        // Port 0 lets the system pick a free port, which this socket then keeps bound until the
        // test ends.
        using var held = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            Assert.True(ClientHotAssembly.IsLoaded);
            PanelManager panels;
            LanManager lan;
            using (scene.World.MakeCurrent())
            {
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                lan = new GameObject("LanManager", scene.World).AddComponent<LanManager>();
                lan.CreateLocalPlayer("Alice");
                lan.EnterLanMode();
            }

            // The discovery port held by a socket without address reuse: the lobby says the scan failed.
            lan.Discovery.discoveryPort = (ushort)((IPEndPoint)held.Client.LocalEndPoint!).Port;
            var lobby = Open(scene, panels);
            Assert.StartsWith("局域网扫描失败: ", Status(lobby));
            // The panel is hidden and shown again because the lobby has to begin a new scan with
            // the changed port.
            panels.HidePanel(lobby.GetComponent<BasePanel>()!);
            lan.Discovery.discoveryPort = 0;
            lobby = Open(scene, panels);
            Assert.True(lan.Discovery.IsScanning);
            Assert.Equal("正在搜索局域网对局……", Status(lobby));

            var hostile = "<color=red>Bob</color>" + new string('x', 40);
            // The announcement is handed straight to the discovery object together with a sender
            // address, so the test does not depend on broadcast traffic.
            lan.Discovery.Offer(Announcement(hostile, 5600), "127.0.0.2");
            scene.Frames(1);
            var row = lobby.Transform.Find("List")!.Find("Row0")!;
            Assert.True(row.GameObject.ActiveSelf);
            Assert.False(lobby.Transform.Find("List")!.Find("Row1")!.GameObject.ActiveSelf);
            var rowText = row.GetComponentInChildren<Text>()!;
            Assert.False(rowText.RichText);
            Assert.Equal(hostile[..20] + "…  BotDeathMatch Inferno  3/10  127.0.0.2:5600", rowText.Value);

            // A typed address that is not "ip:port" starts nothing.
            Type(scene, lobby, "Address", "nowhere:5555");
            scene.Click(lobby, "JoinAddress");
            Assert.Equal(LanJoinAddress.FormatMessage, Status(lobby));
            // Still scanning with no scene loaded: the refused address changed nothing but the
            // status line.
            Assert.Equal((LanModeState.Scanning, 0), (lan.State, loaded.Count));

            scene.Click(lobby, "List/Row0");
            Assert.Equal(["Gaming"], loaded);
            Assert.Equal(("127.0.0.2", (ushort)5600, LanModeState.Connected), (lan.TargetServerIp, lan.TargetServerPort, lan.State));
            Assert.False(lobby.ActiveSelf);
            Assert.False(lan.Discovery.IsScanning);

            lan.DisconnectClient();
            lobby = Open(scene, panels);
            Type(scene, lobby, "Address", "127.0.0.1:6001");
            scene.Click(lobby, "JoinAddress");
            Assert.Equal(("127.0.0.1", (ushort)6001), (lan.TargetServerIp, lan.TargetServerPort));

            lan.DisconnectClient();
            lobby = Open(scene, panels);
            // One click moves the choice on to "PartnerBot", and the map changes with it, as the
            // next checks show.
            scene.Click(lobby, "Mode");
            scene.Click(lobby, "Create");
            var preferences = PreferenceStore.Of(scene.World);
            // The server takes its name from the local player created at the start.
            Assert.Equal((LanModeState.Hosting, "Alice", "PartnerBot", "Inferno_Partner"), (lan.State, lan.LanServerName, lan.LanGameMode, lan.LanMapName));
            // The choice is also stored under the host starter's preference keys, so it outlasts
            // the lobby panel.
            Assert.Equal(("PartnerBot", "Inferno_Partner"),
                (preferences.GetString(HostNetworkStarter.ModePreference), preferences.GetString(HostNetworkStarter.MapPreference)));
            // Only the last entry is compared, because the earlier joins have already added to the
            // list.
            Assert.Equal("HostGaming", loaded[^1]);
            Assert.False(lan.Discovery.IsScanning);
        }
        finally
        {
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// The returned task is dropped and the frames are stepped instead until the lobby has focus.
    /// ActiveSelf is asked for too, so a hidden lobby from an earlier stage does not end the wait.
    /// </summary>
    private static GameObject Open(WindowTestScene scene, PanelManager panels)
    {
        _ = panels.ShowPanelAsync("LANLobby");
        scene.FramesUntil(() => panels.Core.CurrentFocusedPanel is BasePanel { Name: "LANLobby", GameObject.ActiveSelf: true }, 60);
        return Assert.IsAssignableFrom<BasePanel>(panels.Core.CurrentFocusedPanel).GameObject;
    }

    private static string Status(GameObject lobby) => lobby.Transform.Find("Status")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Sets the field's text directly instead of sending keys, then gives the UI one frame before
    /// the caller clicks.
    /// </summary>
    private static void Type(WindowTestScene scene, GameObject lobby, string path, string text)
    {
        lobby.Transform.Find(path)!.GetComponent<InputField>()!.Text = text;
        scene.Frames(1);
    }
}
