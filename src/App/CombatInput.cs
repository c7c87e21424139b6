using Character;
using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>
/// A practice session's weapon controls: the left button fires or stabs, the right one stabs hard, R reloads,
/// F inspects the knife, 1, 2 and 3 draw the guns and the knife. The knife hears every press and release,
/// in hand or not, as the game's input sends them.
/// </summary>
public sealed class CombatInput : Component
{
    public Func<GunFire?> Gun { get; set; } = () => null;
    public Func<ItemManage?> Inventory { get; set; } = () => null;
    public Func<ColdWeaponControl?> Knife { get; set; } = () => null;

    protected override void Update()
    {
        var gun = Gun();
        var inventory = Inventory();
        var knife = Knife();
        if (gun == null || inventory == null || knife == null) return;
        var input = InputSystem.Of(World);
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            if (keyboard[Key.R].WasPressedThisFrame) gun.ReloadServerRpc();
            if (keyboard[Key.Digit1].WasPressedThisFrame) inventory.EquipMainWeaponServerRpc();
            if (keyboard[Key.Digit2].WasPressedThisFrame) inventory.EquipSecondWeaponServerRpc();
            if (keyboard[Key.Digit3].WasPressedThisFrame) inventory.EquipColdWeaponServerRpc();
            if (keyboard[Key.F].WasPressedThisFrame) knife.LookAtServerRpc();
        }
        if (input.GetDevice<Mouse>() is not { } mouse) return;
        if (mouse.LeftButton.WasPressedThisFrame)
        {
            gun.PullTrigger();
            knife.AttackServerRpc(true, knife.ClaimTick);
        }
        if (mouse.LeftButton.WasReleasedThisFrame)
        {
            gun.ReleaseTrigger();
            knife.AttackServerRpc(false, knife.ClaimTick);
        }
        if (mouse.RightButton.WasPressedThisFrame) knife.HardAttackServerRpc(true, knife.ClaimTick);
        if (mouse.RightButton.WasReleasedThisFrame) knife.HardAttackServerRpc(false, knife.ClaimTick);
    }
}
