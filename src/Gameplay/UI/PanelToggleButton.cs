using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>Shows <see cref="panel"/> while the button is pressed.</summary>
public sealed class PanelToggleButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? panel;

    public void OnPointerDown(PointerEventData eventData) => panel?.SetActive(true);

    public void OnPointerUp(PointerEventData eventData) => panel?.SetActive(false);
}
