using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;

namespace QEX.App;

/// <summary>
/// The joining client's match scene: the starter with the match server's handshake, or the LAN one in LAN
/// mode, and the client's view. When the connection ends the main menu comes back, saying so when the
/// connection was never made.
/// </summary>
public static class GamingScene
{
    public const string CannotConnectMessage = "无法连接到服务器";

    public static ClientNetworkStarter Build(EngineWorld world)
    {
        var manager = MatchScenes.NetworkManagerOf(world);
        var starterObject = new GameObject("ClientNetworkStarter", world);
        var serverHandshake = starterObject.AddComponent<ServerAuthenticator>();
        starterObject.AddComponent<LanAuthenticator>();
        var starter = starterObject.AddComponent<ClientNetworkStarter>();
        if (LanManager.InstanceIn(world) is { IsLanMode: true, TargetServerIp: { Length: > 0 } address } lan)
        {
            // The LAN game chosen in the lobby.
            manager.Transport.ClientAddress = address;
            manager.Transport.Port = lan.TargetServerPort;
            starter.autoConnect = true;
        }
        else manager.ServerManager.SetAuthenticator(serverHandshake);
        MatchSceneView.AddTo(starterObject, "Gaming");
        starter.onDisconnected += () =>
        {
            if (!starter.WasConnected) PanelManager.InstanceIn(world)?.ShowPanel("Prompt", CannotConnectMessage);
            MatchScenes.Load(world, MatchScenes.MainMenu);
        };
        return starter;
    }
}
