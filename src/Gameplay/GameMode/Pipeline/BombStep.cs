using GameLogic;
using GameMode.Services;

namespace GameMode.Pipeline;

/// <summary>
/// At each bomb the character plants: the mode hears of the bomb, the bomb's explosion and defusal reach
/// the mode, and the round timer is hidden on every client. A character that cannot plant is left alone.
/// </summary>
public sealed class BombStep(Action<Bomb>? onBombSet, Action? onExplode, Action? onDefused) : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        if (ctx.PlayerObject?.GetComponent<BombPlanting>() is not { } planting) return;
        planting.onPlanted += bomb =>
        {
            onBombSet?.Invoke(bomb);
            if (onExplode != null) bomb.onExplode += onExplode;
            if (onDefused != null) bomb.onDefused += onDefused;
            GameServices.UI.HideServerTimerClientRpc();
        };
    }
}
