namespace QEX.Engine.UI;

/// <summary>A drag on this object ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
