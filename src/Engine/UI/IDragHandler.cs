namespace QEX.Engine.UI;

/// <summary>The pointer of a drag on this object moved.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
