using QEX.Engine;
using QEX.Net;

namespace Character;

/// <summary>Finds the character of a connection.</summary>
public static class PlayerObjectUtil
{
    /// <summary>
    /// The first object owned by the connection, in spawn order, that carries a <see cref="HealthStateManage"/>;
    /// null for no connection or when it owns no character. Looks among the server objects of the current world.
    /// </summary>
    public static NetworkObject? GetPlayerObject(NetworkConnection? networkConnection)
    {
        if (networkConnection == null) return null;
        var server = NetworkManager.Of(EngineWorld.Current)?.ServerManager;
        if (server == null) return null;
        return server.Objects
            .OrderBy(pair => pair.Key)
            .Select(pair => pair.Value)
            .FirstOrDefault(nob => EngineObject.Alive(nob) && nob.Owner == networkConnection && nob.GetComponent<HealthStateManage>() != null);
    }

    /// <summary>
    /// On a client: the first object of the client's spawned objects, by object id, owned by that client id
    /// and carrying a <see cref="HealthStateManage"/>; null for no owner or no such object.
    /// </summary>
    public static NetworkObject? GetClientPlayerObject(ClientManager? client, int ownerClientId)
    {
        if (client == null || ownerClientId < 0) return null;
        return client.Objects
            .OrderBy(pair => pair.Key)
            .Select(pair => pair.Value)
            .FirstOrDefault(nob => EngineObject.Alive(nob) && nob.OwnerId == ownerClientId && nob.GetComponent<HealthStateManage>() != null);
    }
}
