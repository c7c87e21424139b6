using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;

/// <summary>Every drag over it reports the pointer's movement × <see cref="sensitivity"/>, each axis reversed when asked.</summary>
public sealed class SlideDelta : Component, IDragHandler
{
    public UiValueEvent<Vector2> onDeltaChange = new();
    public float sensitivity = 0.1f;
    public bool reverseX;
    public bool reverseY;

    public void OnDrag(PointerEventData eventData)
    {
        var delta = eventData.Delta;
        onDeltaChange.Invoke(new Vector2(sensitivity * (reverseX ? -delta.X : delta.X), sensitivity * (reverseY ? -delta.Y : delta.Y)));
    }
}
