using Character;
using Code.Entity;
using GameMode.Services;
using Manager;
using QEX.Engine;

namespace GameMode.Pipeline;

/// <summary>
/// At each death of the character: the kill-feed line to everybody, the kill on the scoreboard when there
/// was a killer, and the player's row marked dead. At spawn the mode hears that the player is alive.
/// </summary>
public sealed class KillFeedStep(Action<PlayerInfo>? setAlive) : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        var player = ctx.PlayerInfo;
        ctx.Require<HealthStateManage>().onDead += deadInfo =>
        {
            GameServices.UI.NewKillInfo(deadInfo, player);
            var session = ServerMatchManager.InstanceIn(EngineWorld.Current);
            if (deadInfo.KillerInfo != null) session?.ScoreInfoAddKill(deadInfo, player);
            session?.SetScorePanelInfoAlive(player, false);
        };
        setAlive?.Invoke(player);
    }
}
