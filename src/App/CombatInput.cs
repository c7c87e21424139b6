using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>The shooting test's weapon controls: the left button fires, R reloads, 1 and 2 draw the guns.</summary>
public sealed class CombatInput : Component
{
    private CombatTestHost? _host;

    protected override void Awake() => _host = GetComponent<CombatTestHost>();

    protected override void Update()
    {
        var gun = _host?.LocalGun;
        var inventory = _host?.LocalInventory;
        if (gun == null || inventory == null) return;
        var input = InputSystem.Of(World);
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            if (keyboard[Key.R].WasPressedThisFrame) gun.ReloadServerRpc();
            if (keyboard[Key.Digit1].WasPressedThisFrame) inventory.EquipMainWeaponServerRpc();
            if (keyboard[Key.Digit2].WasPressedThisFrame) inventory.EquipSecondWeaponServerRpc();
        }
        if (input.GetDevice<Mouse>() is not { } mouse) return;
        if (mouse.LeftButton.WasPressedThisFrame) gun.PullTrigger();
        if (mouse.LeftButton.WasReleasedThisFrame) gun.ReleaseTrigger();
    }
}
