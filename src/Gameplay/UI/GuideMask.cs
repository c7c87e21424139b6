/*
 * Builds four image strips as children of the guide's own object, so that object's rectangle is
 * both the hole and the parent the strips are placed in. Awake creates them and lays them out
 * once; LateUpdate repeats the layout, so a moved or resized guide is followed. Without an
 * enclosing canvas the layout returns early and the strips keep zero size.
 */
using System.Globalization;
using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// Darkens everything inside a guide but its own rectangle, the hole: four black strips (alpha 180 of 255)
/// that let pointers through, laid out by <see cref="GuideMaskLayout"/> against the enclosing canvas every frame.
/// </summary>
public sealed class GuideMask : Component
{
    public static readonly Color StripColor = new(0f, 0f, 0f, 0.7058824f);

    private readonly Image[] _images = new Image[4];
    private readonly Rect[] _strips = new Rect[4];
    private RectTransform? _target;
    private RectTransform? _canvas;
    private Sprite? _whiteSprite;

    protected override void Awake()
    {
        _target = RectTransform.Of(GameObject);
        _canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RectTransform;
        var white = new Texture2D(1, 1);
        white.Pixels!.AsSpan().Fill(255);
        _whiteSprite = Sprite.Create(white, new Rect(0f, 0f, 1f, 1f), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < 4; i++)
        {
            var strip = new GameObject(string.Format(CultureInfo.InvariantCulture, "GuideMaskImage_{0}", i), World);
            strip.Transform.SetParent(Transform, worldPositionStays: false);
            RectTransform.Of(strip).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).Pivot = Vector2.Zero;
            var image = strip.AddComponent<Image>();
            image.Sprite = _whiteSprite;
            image.Color = StripColor;
            image.RaycastTarget = false;
            _images[i] = image;
        }
        Layout();
    }

    protected override void LateUpdate() => Layout();

    private void Layout()
    {
        if (_target == null || _canvas == null) return;
        var hole = _target.Rect;
        var holeScreen = _target.GetScreenRect();
        var canvasScreen = _canvas.GetScreenRect();
        // The canvas's corners carried into the hole's own space (its pivot at the origin).
        var scale = new Vector2(holeScreen.Width / MathF.Max(hole.Width, 1e-6f), holeScreen.Height / MathF.Max(hole.Height, 1e-6f));
        // An empty hole would give a scale of 0 to divide by below, so the canvas's own factor
        // stands in on both axes.
        if (hole.Width <= 0f || hole.Height <= 0f) scale = Vector2.One * _canvas.GetComponent<Canvas>()!.ScaleFactor;
        // Example: a hole (-50, -20, 100, 40) seen at (300, 200) as 200 by 80 has scale 2 and
        // pivot (400, 240); a 1920 by 1080 canvas from (0, 0) then spans x -200 to 760, y -120 to
        // 420.
        var pivotScreen = holeScreen.Min - hole.Min * scale;
        var min = (canvasScreen.Min - pivotScreen) / scale;
        var max = (canvasScreen.Max - pivotScreen) / scale;
        GuideMaskLayout.Compute(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y), hole, _strips);
        for (var i = 0; i < 4; i++)
        {
            var strip = _strips[i];
            // Strips are anchored at the guide's lower-left corner but computed from its pivot,
            // hence the subtraction: the example's left strip lands at -200 - (-50) = -150, 150
            // wide.
            _images[i].RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(strip.X - hole.X, strip.Y - hole.Y), new Vector2(strip.Width, strip.Height));
        }
    }
}
