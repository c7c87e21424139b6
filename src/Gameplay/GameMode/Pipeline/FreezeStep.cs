/*
 * Writes one frozen flag to four character components, inverted for the three permissions, so this
 * step and UnfreezeStep share a single code path.
 */
using Character;

namespace GameMode.Pipeline;

/// <summary>The character can neither move, knife, throw nor fire.</summary>
public sealed class FreezeStep : ISpawnStep
{
    public void Execute(SpawnContext ctx) => Apply(ctx, frozen: true);

    internal static void Apply(SpawnContext ctx, bool frozen)
    {
        // All four are resolved before any write, so a missing component throws with nothing half
        // frozen.
        var knife = ctx.Require<ColdWeaponControl>();
        var movement = ctx.Require<MovementControl>();
        var nadeThrow = ctx.Require<NadeThrow>();
        var gun = ctx.Require<GunFire>();
        knife.canAttack = !frozen;
        movement.FreezingMove.Value = frozen;
        nadeThrow.CanThrow.Value = !frozen;
        gun.CanFire.Value = !frozen;
    }
}
