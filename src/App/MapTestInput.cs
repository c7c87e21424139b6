using Character;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>
/// The map test's world controls: G drops the item in hand, holding E defuses the bomb in reach or starts the
/// switch in reach, the right button scopes; and the practice's own keys, which the host runs on its server
/// side: T switches the player's side (a terrorist is given the bomb), K gives a counter-terrorist a defuse
/// kit, V sets off a flashbang three units ahead and Y calls the dummy to stand there.
/// </summary>
public sealed class MapTestInput : Component
{
    public Func<ItemManage?> Inventory { get; set; } = () => null;
    public MapTestHost? Host { get; set; }

    protected override void Update()
    {
        if (Inventory() is not { } inventory) return;
        var input = InputSystem.Of(World);
        if (input.GetDevice<Keyboard>() is { } keyboard)
        {
            if (keyboard[Key.G].WasPressedThisFrame) inventory.DropItemInHandServerRpc();
            if (inventory.GetComponent<BombDefusing>() is { } defusing)
            {
                if (keyboard[Key.E].WasPressedThisFrame) defusing.StartDefuseServerRpc();
                if (keyboard[Key.E].WasReleasedThisFrame) defusing.StopDefuseServerRpc();
            }
            if (Host != null)
            {
                if (keyboard[Key.T].WasPressedThisFrame) Host.SwitchSide();
                if (keyboard[Key.K].WasPressedThisFrame) Host.GiveDefuseKit();
                if (keyboard[Key.V].WasPressedThisFrame) Host.SetOffFlashbang();
                if (keyboard[Key.Y].WasPressedThisFrame) Host.CallDummy();
            }
        }
        if (input.GetDevice<Mouse>() is { } mouse && mouse.RightButton.WasPressedThisFrame)
            inventory.GetComponent<GunFire>()?.SwitchScope();
    }
}
