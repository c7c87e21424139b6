using Character;
using Code.Entity;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Pipeline;

/// <summary>The character is seen everywhere by its own player and by every connected observer.</summary>
public sealed class VisibilityStep : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        var visibility = ctx.Require<VisibilityControl>();
        if (ctx.Connection is { } own) visibility.UpdateVisibilityClientRpc(own, true);
        foreach (var observer in ServerMatchManager.InstanceIn(EngineWorld.Current)?.GetConnectedPlayerInfos(PlayerGroup.Observer) ?? [])
            if (observer.CurrentConnection is NetworkConnection connection) visibility.UpdateVisibilityClientRpc(connection, true);
    }
}
