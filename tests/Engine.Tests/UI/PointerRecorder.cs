/*
 * Implements the pointer and drag handler interfaces so that the event system delivers to it, and
 * turns each call into one line of text. Tests attach it to a UI object and compare the list with
 * the expected sequence.
 */
using QEX.Engine.UI;

namespace QEX.Engine.Tests.UI;

/// <summary>Writes "object:event" for every pointer event it gets into <see cref="Log"/>.</summary>
internal sealed class PointerRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Settable so that several recorders can write into one list and keep the order between
    /// objects.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Log.Add(Name + ":enter");
    public void OnPointerExit(PointerEventData eventData) => Log.Add(Name + ":exit");
    public void OnPointerDown(PointerEventData eventData) => Log.Add(Name + ":down");
    public void OnPointerUp(PointerEventData eventData) => Log.Add(Name + ":up");
    public void OnPointerClick(PointerEventData eventData) => Log.Add(Name + ":click");
    public void OnBeginDrag(PointerEventData eventData) => Log.Add(Name + ":begindrag");
    /// <summary>
    /// Adds the horizontal movement since the last event, rounded to a whole number, as in
    /// "Pad:drag10"; vertical movement is not recorded.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => Log.Add($"{Name}:drag{eventData.Delta.X:0}");
    public void OnEndDrag(PointerEventData eventData) => Log.Add(Name + ":enddrag");
}
