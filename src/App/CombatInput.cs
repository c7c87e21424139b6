using System.Numerics;
using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>The shooting test's controls: WASD moves, the mouse turns, the left button fires, R reloads, 1 and 2 draw the guns.</summary>
public sealed class CombatInput : Component
{
    public float turnPerPixel = 0.3f;

    private CombatTestHost? _host;

    protected override void Awake() => _host = GetComponent<CombatTestHost>();

    protected override void Update()
    {
        var gun = _host?.LocalGun;
        var inventory = _host?.LocalInventory;
        if (gun == null || inventory == null) return;
        var input = InputSystem.Of(World);
        var move = gun.GetComponent<Character.MovementControl>()!;
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            var x = (keyboard[Key.D].IsPressed ? 1f : 0f) - (keyboard[Key.A].IsPressed ? 1f : 0f);
            var y = (keyboard[Key.W].IsPressed ? 1f : 0f) - (keyboard[Key.S].IsPressed ? 1f : 0f);
            move.Move(new Vector2(x, y));
            if (keyboard[Key.R].WasPressedThisFrame) gun.ReloadServerRpc();
            if (keyboard[Key.Digit1].WasPressedThisFrame) inventory.EquipMainWeaponServerRpc();
            if (keyboard[Key.Digit2].WasPressedThisFrame) inventory.EquipSecondWeaponServerRpc();
        }
        if (input.GetDevice<Mouse>() is not { } mouse) return;
        move.Rotate(-mouse.Delta.Value.X * turnPerPixel);
        if (mouse.LeftButton.WasPressedThisFrame) gun.PullTrigger();
        if (mouse.LeftButton.WasReleasedThisFrame) gun.ReleaseTrigger();
    }
}
