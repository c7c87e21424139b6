/*
 * Re-raises the engine's pointer callbacks on this object as parameterless events, so listeners
 * can react to hover, press and click without implementing the handler interfaces. The event data
 * is dropped on the way, so a listener is not told which pointer acted or where.
 */
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>Passes on the pointer events over its object as five plain events.</summary>
public sealed class PointerEventTransmit : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent onPointerEnter = new();
    public UiEvent onPointerExit = new();
    public UiEvent onPointerDown = new();
    public UiEvent onPointerUp = new();
    public UiEvent onPointerClick = new();

    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter.Invoke();
    public void OnPointerExit(PointerEventData eventData) => onPointerExit.Invoke();
    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke();
    public void OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke();
}
