using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>
/// The shooting test's weapon controls: the left button fires or stabs, the right one stabs hard, R reloads,
/// F inspects the knife, 1, 2 and 3 draw the guns and the knife. The knife hears every press and release,
/// in hand or not, as the game's input sends them.
/// </summary>
public sealed class CombatInput : Component
{
    private CombatTestHost? _host;

    protected override void Awake() => _host = GetComponent<CombatTestHost>();

    protected override void Update()
    {
        var gun = _host?.LocalGun;
        var inventory = _host?.LocalInventory;
        var knife = _host?.LocalKnife;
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
