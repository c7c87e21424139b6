/*
 * Calls the respawn delegate for a despawned player only while the session's connected list still
 * contains that player.
 */
using Code.Entity;
using Manager;
using QEX.Engine;

namespace GameMode.Pipeline;

/// <summary>Despawn step: a player still connected is spawned again.</summary>
public sealed class RespawnOnDespawnStep(Action<PlayerInfo>? respawn) : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        if (respawn == null) return;
        // Without a session the list is empty, so nobody respawns.
        var connected = ServerMatchManager.InstanceIn(EngineWorld.Current)?.GetAllConnectedPlayerInfos() ?? [];
        if (connected.Contains(ctx.PlayerInfo)) respawn(ctx.PlayerInfo);
    }
}
