namespace QEX.Engine.UI;

/// <summary>The wheel turned while the pointer was over this object (the nearest handler up from the hit).</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
