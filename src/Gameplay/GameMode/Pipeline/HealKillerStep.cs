using Character;
using Code.Entity;
using QEX.Engine;

namespace GameMode.Pipeline;

/// <summary>At the character's death its killer's character is healed to full and its gun refilled.</summary>
public sealed class HealKillerStep(Func<PlayerInfo, GameObject?>? characterOf) : ISpawnStep
{
    public void Execute(SpawnContext ctx) => ctx.Require<HealthStateManage>().onDead += deadInfo =>
    {
        if (deadInfo.KillerInfo is not { } killer || characterOf?.Invoke(killer) is not { } character || !EngineObject.Alive(character)) return;
        character.GetComponent<HealthStateManage>()?.ResetHealth();
        character.GetComponent<GunFire>()?.RefillAmmo();
    };
}
