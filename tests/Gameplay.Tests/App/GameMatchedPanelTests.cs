/*
 * Drives the shipped matchmaking panel through a WindowTestScene. One test shows it with an
 * assignment, steps frames until the registered match scene is active and its starter has logged a
 * connection attempt, then shows it again from the menu scene to prove that the same match is not
 * entered twice. The other feeds MatchAddress.TryRead single pairs of address and port. A panel is
 * shown only after the hot assembly has loaded, and the shipped content is stopped in a finally
 * block so that a failed assertion still ends it.
 */
using System.Numerics;
using Boot;
using Code.ApiEntity;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped "GameMatched" panel takes the player from the assignment into the match scene and to its server.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class GameMatchedPanelTests
{
    [Fact]
    public void The_assignment_loads_the_client_match_scene_whose_starter_connects_to_the_named_server()
    {
        // The test starts no server on port 6001, so the attempt to connect is read from the log
        // and not from a connection.
        using var log = new LogCapture();
        var scene = new WindowTestScene("game-matched", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        scene.StartShippedContent();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            PanelManager panels;
            var assignment = new GameMatchInfo
            {
                matchId = "m1", gameMode = "Blasting", map = "Inferno", serverIp = "127.0.0.1", serverPort = 6001, teamAlphaName = "Alpha",
                teamAlphaPlayers = [new PlayerMetaInfo { nickname = "<b>Alice</b>", level = 3 }],
            };
            using (scene.World.MakeCurrent())
            {
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                // The builder runs when the scene is loaded, so the starter exists only if the
                // panel really moved to "Gaming".
                scene.World.Scenes.Register("Gaming", _ =>
                {
                    var starter = new GameObject("ClientNetworkStarter", scene.World);
                    starter.AddComponent<NetworkManager>();
                    starter.AddComponent<ClientNetworkStarter>();
                });
                panels.ShowPanel("GameMatched", assignment);
            }
            var shown = panels.Core.CurrentFocusedPanel as BasePanel;
            Assert.Equal("GameMatched", shown?.Name);
            var rows = shown!.GameObject.GetComponentsInChildren<GameMatchedPlayerItem>();
            // The level prefix is real markup while the nickname goes through Neutralize, so its
            // own bold tags must not take effect. The one-element list also demands a single row
            // for the single player.
            Assert.Equal(["<size=65%><b><color=#FFD24D>Lv.3</color></b></size> " + global::GameLogic.MatchTextRules.Neutralize("<b>Alice</b>")],
                rows.Select(r => r.nicknameText!.Value));

            scene.FramesUntil(() => log.Has("Client connecting to 127.0.0.1:6001"), 120);
            Assert.Equal("Gaming", scene.World.Scenes.ActiveScene.Name);
            Assert.True(log.Has("Client connecting to 127.0.0.1:6001"));
            Assert.False(shown.GameObject.ActiveSelf);
            NetworkManager.Of(scene.World)?.ClientManager.StopConnection();

            // Back in the lobby with the assignment still kept, the match already gone into is not joined again.
            scene.World.Scenes.Register("MainMenu", _ => { });
            using (scene.World.MakeCurrent())
            {
                scene.World.Scenes.LoadScene("MainMenu");
                panels.ShowPanel("GameMatched", assignment);
            }
            // A second join would need frames to happen; without these the checks below would
            // prove nothing.
            scene.Frames(5);
            Assert.Equal("MainMenu", scene.World.Scenes.ActiveScene.Name);
            Assert.False(shown.GameObject.ActiveSelf);
        }
        finally
        {
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// The port edges are 65535, accepted, against 0, 65536 and -1, refused. Spaces around an
    /// address are tolerated and host names count as addresses, but a space or "!" inside one does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 5601, true)]
    [InlineData(" 127.0.0.2 ", 65535, true)]
    [InlineData("match.local", 5601, true)]
    [InlineData("", 5601, false)]
    [InlineData(null, 5601, false)]
    [InlineData("127.0.0.1", 0, false)]
    [InlineData("127.0.0.1", 65536, false)]
    [InlineData("127.0.0.1", -1, false)]
    [InlineData("bad host!", 5601, false)]
    public void An_assignment_names_a_usable_address_or_none(string? ip, int port, bool usable) =>
        Assert.Equal(usable, MatchAddress.TryRead(new GameMatchInfo { serverIp = ip, serverPort = port }, out _, out _));
}
