using Manager;
using QEX.Engine;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The dedicated match server's scene: the network manager, the backend connection (opened only by the
/// starter, with the address and key of the settings), the starter with its join check, the match session and
/// the server's managers of combat (the position history that shots rewind, the sounds).
/// </summary>
public static class DedicatedServerScene
{
    public static ServerNetworkStarter Build(EngineWorld world)
    {
        using var _ = world.MakeCurrent();
        new GameObject("NetworkManager", world).AddComponent<NetworkManager>();
        PracticeSession.AddCombatServices(world);
        new GameObject("WebSocketConnection", world).AddComponent<WebSocketConnection>();
        var starterObject = new GameObject("ServerNetworkStarter", world);
        starterObject.AddComponent<ServerAuthenticator>();
        var starter = starterObject.AddComponent<ServerNetworkStarter>();
        new GameObject("ServerMatchManager", world).AddComponent<ServerMatchManager>();
        return starter;
    }

    /// <summary>
    /// The dedicated match server on a loop: the scene, the loop run by <paramref name="run"/> until the starter
    /// ends it with the exit code, then every destroy hook before the process goes.
    /// </summary>
    public static int Run(EngineLoop loop, Func<EngineLoop, int> run)
    {
        Build(loop.World);
        var exitCode = run(loop);
        Destroy(loop.World);
        return exitCode;
    }

    /// <summary>Destroys every object of the world's scenes, so every destroy hook runs before the process ends.</summary>
    public static void Destroy(EngineWorld world)
    {
        using var _ = world.MakeCurrent();
        foreach (var scene in new[] { world.Scenes.ActiveScene, world.Scenes.PersistentScene })
            foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
    }
}
