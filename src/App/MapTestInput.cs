using Character;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>
/// The map test's world controls: G drops the item in hand, E starts the nearest wall switch in reach, the
/// right button scopes. The session is a host, so the switch is started on its own server side.
/// </summary>
public sealed class MapTestInput : Component
{
    public Func<ItemManage?> Inventory { get; set; } = () => null;

    protected override void Update()
    {
        if (Inventory() is not { } inventory) return;
        var input = InputSystem.Of(World);
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            if (keyboard[Key.G].WasPressedThisFrame) inventory.DropItemInHandServerRpc();
            if (keyboard[Key.E].WasPressedThisFrame) NearestSwitchInRange(inventory.Transform.Position2D)?.TryStartToggle();
        }
        if (input.GetDevice<Mouse>() is { } mouse && mouse.RightButton.WasPressedThisFrame)
            inventory.GetComponent<GunFire>()?.SwitchScope();
    }

    private WallToggleSwitch? NearestSwitchInRange(System.Numerics.Vector2 position)
    {
        WallToggleSwitch? nearest = null;
        var best = float.MaxValue;
        foreach (var wallSwitch in World.FindComponents<WallToggleSwitch>())
        {
            if (!wallSwitch.IsPlayerInRange(position)) continue;
            var distance = System.Numerics.Vector2.Distance(position, wallSwitch.Transform.Position2D);
            if (distance >= best) continue;
            best = distance;
            nearest = wallSwitch;
        }
        return nearest;
    }
}
