using Character;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>
/// A practice session's weapon controls: the left button fires or stabs, the right one stabs hard, R reloads,
/// F inspects the knife, 1, 2 and 3 draw the guns and the knife, 4 the next grenade, 5 the bomb. With a
/// grenade in hand, holding a button pulls the pin (left the throw, right the low throw), moving the mouse up
/// or down while holding picks the force, releasing throws and Q cancels; with the bomb in hand, holding the
/// left button inside a bomb site plants it. The knife, the throw and the plant hear every press and release,
/// in hand or not, as the game's input sends them, and take the ones meant for the item in hand.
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
        var nadeThrow = inventory?.GetComponent<NadeThrow>();
        var planting = inventory?.GetComponent<BombPlanting>();
        if (gun == null || inventory == null || knife == null || nadeThrow == null) return;
        var input = InputSystem.Of(World);
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            if (keyboard[Key.R].WasPressedThisFrame) gun.ReloadServerRpc();
            if (keyboard[Key.Digit1].WasPressedThisFrame) inventory.EquipMainWeaponServerRpc();
            if (keyboard[Key.Digit2].WasPressedThisFrame) inventory.EquipSecondWeaponServerRpc();
            if (keyboard[Key.Digit3].WasPressedThisFrame) inventory.EquipColdWeaponServerRpc();
            if (keyboard[Key.Digit4].WasPressedThisFrame) inventory.EquipNadeServerRpc();
            if (keyboard[Key.Digit5].WasPressedThisFrame) inventory.EquipBombServerRpc();
            if (keyboard[Key.F].WasPressedThisFrame) knife.LookAtServerRpc();
            if (keyboard[Key.Q].WasPressedThisFrame) nadeThrow.CancelThrow();
        }
        if (input.GetDevice<Mouse>() is not { } mouse) return;
        if (mouse.LeftButton.WasPressedThisFrame)
        {
            gun.PullTrigger();
            nadeThrow.StartThrow(NadeThrow.PrimaryThrowMethod);
            knife.AttackServerRpc(true, knife.ClaimTick);
            planting?.StartPlantServerRpc();
        }
        if (mouse.LeftButton.WasReleasedThisFrame)
        {
            gun.ReleaseTrigger();
            nadeThrow.Throw(NadeThrow.PrimaryThrowMethod);
            knife.AttackServerRpc(false, knife.ClaimTick);
            planting?.StopPlantServerRpc();
        }
        if (mouse.RightButton.WasPressedThisFrame)
        {
            nadeThrow.StartThrow(NadeThrow.LowThrowMethod);
            knife.HardAttackServerRpc(true, knife.ClaimTick);
        }
        if (mouse.RightButton.WasReleasedThisFrame)
        {
            nadeThrow.Throw(NadeThrow.LowThrowMethod);
            knife.HardAttackServerRpc(false, knife.ClaimTick);
        }
        // The mouse's motion counts up positive: a drag up is a harder throw.
        if (nadeThrow.IsThrowing) nadeThrow.ChangeThrowSwipe(mouse.Delta.Value.Y);
    }
}
