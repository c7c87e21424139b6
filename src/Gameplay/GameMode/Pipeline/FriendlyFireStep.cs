/*
 * Overwrites the character's same-team damage coefficient with the constructor's value, throwing
 * when HealthStateManage is missing.
 */
using Character;

namespace GameMode.Pipeline;

/// <summary>The damage factor between teammates.</summary>
public sealed class FriendlyFireStep(float coeff) : ISpawnStep
{
    public void Execute(SpawnContext ctx) => ctx.Require<HealthStateManage>().sameTeamDamageCoefficient = coeff;
}
