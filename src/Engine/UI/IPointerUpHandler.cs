namespace QEX.Engine.UI;

/// <summary>The press that began on this object ended, wherever the pointer is.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
