using LAN;
using Manager;
using QEX.Engine;

namespace QEX.App;

/// <summary>
/// The host's match scene: the starter with both handshakes (its own client only, or the LAN one in LAN
/// mode), the match session, the server's combat managers and the client's view. The match starts from
/// the stored mode and map as soon as the host is ready; when the host stops, the main menu comes back.
/// </summary>
public static class HostGamingScene
{
    public static HostNetworkStarter Build(EngineWorld world)
    {
        MatchScenes.NetworkManagerOf(world);
        PracticeSession.AddCombatServices(world);
        var starterObject = new GameObject("HostNetworkStarter", world);
        starterObject.AddComponent<HostAuthenticator>();
        starterObject.AddComponent<LanAuthenticator>();
        var starter = starterObject.AddComponent<HostNetworkStarter>();
        starter.autoStartServer = true;
        starter.port = LanManager.InstanceIn(world) is { IsLanMode: true } lan ? lan.gamePort : MatchScenes.PracticePortOf(world);
        var session = new GameObject("ServerMatchManager", world).AddComponent<ServerMatchManager>();
        session.networkStarter = starter;
        starter.serverMatchManager = session;
        MatchSceneView.AddTo(starterObject, "HostGaming");
        starter.onServerShutdown += () => MatchScenes.Load(world, MatchScenes.MainMenu);
        return starter;
    }
}
