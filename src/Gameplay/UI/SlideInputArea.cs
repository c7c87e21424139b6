using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// Every drag over it reports the pointer's movement × <see cref="sensitivity"/>. While the desktop's cursor is
/// locked, the input table's action named <see cref="desktopLookAction"/> ("Mouse" unless set; empty for none)
/// is reported the same way each frame it moves.
/// </summary>
public sealed class SlideInputArea : Component, IDragHandler
{
    public UiValueEvent<System.Numerics.Vector2> onSlide = new();
    public float sensitivity = 0.1f;
    public string desktopLookAction = "Mouse";

    public void OnDrag(PointerEventData eventData) => onSlide.Invoke(sensitivity * eventData.Delta);

    protected override void Update()
    {
        if (desktopLookAction.Length == 0 || MouseHider.InstanceIn(World)?.IsLocked() != true) return;
        if (InputSystemPlayerController.InstanceIn(World)?.Actions.FindAction(desktopLookAction) is not { Enabled: true } action) return;
        if (action.ReadValueAsObject() is System.Numerics.Vector2 delta && delta != System.Numerics.Vector2.Zero) onSlide.Invoke(sensitivity * delta);
    }
}
