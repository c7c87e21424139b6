using CommonUtil;
using QEX.Engine;

namespace Character;

// The owner's requests, sent whether or not the knife is in hand, and the sounds every client plays.
public sealed partial class ColdWeaponControl
{
    /// <summary>
    /// The tick the owner's button states carry: what it saw, the last packet tick less the delay shots
    /// claim. A host's own client sees the present.
    /// </summary>
    public uint ClaimTick => IsServer ? CurrentTick : GunFire.FireTick(TimeManager?.LastPacketTick ?? 0);

    public void AttackServerRpc(bool attackState, uint clientTick) => _attackServerRpc(attackState, clientTick);

    public void HardAttackServerRpc(bool attackState, uint clientTick) => _hardAttackServerRpc(attackState, clientTick);

    public void LookAtServerRpc() => _lookAtServerRpc();

    private void PlayAttached(Prefab? template)
    {
        if (template != null) AudioManager.InstanceIn(World)?.PlaySound(template, Transform);
    }
}
