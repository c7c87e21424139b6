using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// Drag from the control and release on the world: a release farther than <see cref="cancelDistance"/> pixels
/// from the control reports the release point as a world point of the main camera (depth 0); a nearer one cancels.
/// </summary>
public sealed class DragToWorld : Component, IPointerDownHandler, IPointerUpHandler
{
    public float cancelDistance = 200f;
    public Color normalColor = Color.White;
    public Color downColor = new(0.7f, 0.7f, 0.7f, 1f);
    public UiValueEvent<Vector2> dragOn = new();

    private RectTransform? _rectTransform;
    private Image? _image;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_image != null) _image.Color = downColor;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_image != null) _image.Color = normalColor;
        if (_rectTransform == null || Vector2.Distance(eventData.Position, Transform.Position2D) <= cancelDistance) return;
        if (Camera.Main is not { } camera) return;
        var world = camera.ScreenToWorldPoint(new Vector3(eventData.Position, 0f));
        dragOn.Invoke(new Vector2(world.X, world.Y));
    }

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        _image = GetComponent<Image>();
    }
}
