using Character;
using Code.Entity;
using QEX.Net;

namespace GameMode.Pipeline;

/// <summary>The character is seen everywhere by the players the mode lists for its side.</summary>
public sealed class TeamVisibilityStep(Func<Team, List<PlayerInfo>?>? playersOf) : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        if (playersOf?.Invoke(ctx.Team) is not { } players) return;
        var visibility = ctx.Require<VisibilityControl>();
        foreach (var player in players)
            if (player.CurrentConnection is NetworkConnection connection) visibility.UpdateVisibilityClientRpc(connection, true);
    }
}
