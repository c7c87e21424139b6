using Code.Entity;
using QEX.Net;

namespace GameMode.Pipeline;

/// <summary>Despawn step: the player's entry goes (unless a newer character took it), then the mode hears of it.</summary>
public sealed class UnpinOnDespawnStep(Dictionary<PlayerInfo, NetworkObject> playerObjects, Action<PlayerInfo>? onUnpin) : ISpawnStep
{
    private readonly Dictionary<PlayerInfo, NetworkObject> _playerObjects = playerObjects ?? throw new ArgumentNullException(nameof(playerObjects));

    public void Execute(SpawnContext ctx)
    {
        if (_playerObjects.TryGetValue(ctx.PlayerInfo, out var pinned) && (ctx.PlayerObject == null || pinned == ctx.PlayerObject))
            _playerObjects.Remove(ctx.PlayerInfo);
        onUnpin?.Invoke(ctx.PlayerInfo);
    }
}
