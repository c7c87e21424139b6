using GameLogic;
using QEX.Engine;
using QEX.Engine.Input;

namespace QEX.App;

/// <summary>
/// A player who watches without a character of its own steps its view back with the right mouse button; the
/// input table's controller steps it on with the left one.
/// </summary>
public sealed class ObserverInput : Component
{
    protected override void Update()
    {
        if (PlayerBinder.InstanceIn(World) is not { BindControl: false } || NetworkHelper.InstanceIn(World) is not { } helper) return;
        if (InputSystem.Of(World).GetDevice<Mouse>() is { RightButton.WasPressedThisFrame: true }) helper.MoveBindServerRpc(false);
    }
}
