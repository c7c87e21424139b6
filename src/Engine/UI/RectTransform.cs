using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own rectangle) and an offset of the pivot from the anchors.
/// It drives the object's <see cref="Transform"/>: the local position is the pivot relative to the
/// parent's pivot in canvas units, so under an overlay canvas <see cref="Transform.Position"/> is the
/// pivot in screen pixels (origin bottom-left, y up). Code that moves the transform directly moves the
/// element: the move is taken into <see cref="AnchoredPosition"/>. Rotation is ignored by rectangles.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private bool _bound;
    private Vector2 _writtenLocal;

    public Vector2 AnchorMin { get => _anchorMin; set => Change(() => _anchorMin = value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Change(() => _anchorMax = value); }
    public Vector2 Pivot { get => _pivot; set => Change(() => _pivot = value); }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set => Change(() => _anchoredPosition = value);
    }

    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(() => _sizeDelta = value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            Change(() => SetOffsets(value, offsetMax));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            Change(() => SetOffsets(offsetMin, value));
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the rectangle's size without moving its anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize() * (_anchorMax - _anchorMin);

    /// <summary>The rectangle in screen pixels, origin bottom-left, y up.</summary>
    public UiRect GetScreenRect()
    {
        EnsureChain();
        var rect = Rect;
        var a = Transform.TransformPoint(new Vector3(rect.Min, 0f));
        var b = Transform.TransformPoint(new Vector3(rect.Max, 0f));
        return UiRect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>The rectangle in the root canvas's units, origin at the canvas's lower-left corner.</summary>
    public UiRect GetCanvasRect()
    {
        var screen = GetScreenRect();
        var canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (canvas == null) return screen;
        var canvasScreen = canvas.RectTransform.GetScreenRect();
        var scale = canvas.ScaleFactor;
        if (scale <= 0f) return screen;
        return new UiRect((screen.X - canvasScreen.X) / scale, (screen.Y - canvasScreen.Y) / scale, screen.Width / scale, screen.Height / scale);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    /// <summary>Rewrites this element's transform from its rectangle and, when asked, its descendants'.</summary>
    internal void ApplyLayout(bool includeChildren)
    {
        Absorb();
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) DriveAsRootCanvas(canvas);
        else WriteLocal(ReferencePoint() + _anchoredPosition);
        _bound = true;
        if (includeChildren) ApplyToChildren(Transform);
    }

    protected override void Awake() => ApplyLayout(includeChildren: false);

    private void DriveAsRootCanvas(Canvas canvas)
    {
        var screen = canvas.ScreenSize;
        var scale = canvas.ScaleFactor;
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = scale > 0f ? screen / scale : screen;

        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(SafeDiv(scale, parentScale.X), SafeDiv(scale, parentScale.Y), Transform.LocalScale.Z);
        if (Transform.LocalScale != localScale) Transform.LocalScale = localScale;
        var position = new Vector3(screen * 0.5f, Transform.Position.Z);
        if (Vector3.DistanceSquared(Transform.Position, position) > 1e-8f) Transform.Position = position;
        var local = Transform.LocalPosition;
        _writtenLocal = new Vector2(local.X, local.Y);
    }

    private void WriteLocal(Vector2 local)
    {
        var current = Transform.LocalPosition;
        if (current.X != local.X || current.Y != local.Y) Transform.LocalPosition = new Vector3(local, current.Z);
        _writtenLocal = local;
    }

    private static void ApplyToChildren(Transform parent)
    {
        foreach (var child in parent.Children)
        {
            var rect = child.GameObject.GetComponent<RectTransform>();
            if (rect != null) rect.ApplyLayout(includeChildren: true);
            else ApplyToChildren(child);
        }
    }

    /// <summary>Takes a move made through the transform into the anchored position.</summary>
    private void Absorb()
    {
        if (!_bound || GameObject == null) return;
        var local = Transform.LocalPosition;
        if (local.X == _writtenLocal.X && local.Y == _writtenLocal.Y) return;
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas) _anchoredPosition = new Vector2(local.X, local.Y) - ReferencePoint();
        _writtenLocal = new Vector2(local.X, local.Y);
    }

    /// <summary>Brings every rectangle from the root down to this one up to date (reparenting, screen size).</summary>
    private void EnsureChain()
    {
        var parentRect = ParentRectTransform();
        parentRect?.EnsureChain();
        ApplyLayout(includeChildren: false);
    }

    private void Change(Action apply)
    {
        Absorb();
        apply();
        if (GameObject != null) ApplyLayout(includeChildren: true);
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    private RectTransform? ParentRectTransform() => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize() => GameObject == null ? Vector2.Zero : ParentRectTransform()?.Size ?? Vector2.Zero;

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 ReferencePoint()
    {
        var parent = ParentRectTransform();
        if (parent == null) return Vector2.Zero;
        var rect = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return rect.Min + rect.Size * anchor;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
