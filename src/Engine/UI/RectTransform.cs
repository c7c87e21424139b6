using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own rectangle) and an offset of the pivot from the anchors.
/// It drives the object's <see cref="Transform"/>: the local position is the pivot relative to the
/// parent's pivot in canvas units, so under an overlay canvas <see cref="Transform.Position"/> is the
/// pivot in screen pixels (origin bottom-left, y up). Code that moves the transform directly moves the
/// element: the move is taken into <see cref="AnchoredPosition"/>. Rectangles follow positions, scales
/// and turns about z: a turned element keeps its screen rectangle's size and centre and draws turned by
/// <see cref="GetScreenRotation"/> about that centre; pointers hit it where it is drawn.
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
    private Vector2 _size;
    private Rect _screenRect;
    private Vector2 _screenScale = Vector2.One;
    private float _screenRotation;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Refresh(); return _anchoredPosition; }
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            var (parent, isRootCanvas) = BeginChange();
            SetOffsets(value, offsetMax);
            EndChange(parent, isRootCanvas);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            var (parent, isRootCanvas) = BeginChange();
            SetOffsets(offsetMin, value);
            EndChange(parent, isRootCanvas);
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get { Refresh(); return _size; }
    }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get { Refresh(); return LocalRect(); }
    }

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Anchors, anchored position and size in one change, as layouts built in code set them; returns itself.</summary>
    public RectTransform Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var (parent, isRootCanvas) = BeginChange();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        EndChange(parent, isRootCanvas);
        return this;
    }

    /// <summary>Sets the rectangle's size without moving its anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentInfo();
        var parentSize = parent.HasRect ? parent.Rect.Size : Vector2.Zero;
        SizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>The rectangle in screen pixels, origin bottom-left, y up.</summary>
    public Rect GetScreenRect()
    {
        Refresh();
        return _screenRect;
    }

    /// <summary>The rectangle in the root canvas's units, origin at the canvas's lower-left corner.</summary>
    public Rect GetCanvasRect()
    {
        var screen = GetScreenRect();
        var canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (canvas == null) return screen;
        var canvasScreen = canvas.RectTransform.GetScreenRect();
        var scale = canvas.ScaleFactor;
        if (scale <= 0f) return screen;
        return new Rect((screen.X - canvasScreen.X) / scale, (screen.Y - canvasScreen.Y) / scale, screen.Width / scale, screen.Height / scale);
    }

    /// <summary>How far the rectangle is turned on the screen about its centre, in radians counter-clockwise (y up).</summary>
    public float GetScreenRotation()
    {
        Refresh();
        return _screenRotation;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => Hits(GetScreenRect(), _screenRotation, screenPoint);

    /// <summary>Min edges inside, max edges outside, so a point on a shared edge hits only one of two neighbours.</summary>
    internal static bool Hits(Rect rect, Vector2 point) =>
        point.X >= rect.X && point.X < rect.X + rect.Width && point.Y >= rect.Y && point.Y < rect.Y + rect.Height;

    /// <summary>The same test on a rectangle turned about its centre: the point is turned back first.</summary>
    internal static bool Hits(Rect rect, float rotation, Vector2 point)
    {
        if (rotation == 0f) return Hits(rect, point);
        var centre = rect.Center;
        return Hits(rect, centre + LayoutInfo.Turn(point - centre, -rotation));
    }

    /// <summary>The screen rectangle of the latest layout pass, without bringing it up to date.</summary>
    internal Rect LaidOutScreenRect => _screenRect;

    /// <summary>Pixels per local unit at the latest layout pass.</summary>
    internal Vector2 LaidOutScreenScale => _screenScale;

    /// <summary>The screen turn of the latest layout pass, in radians.</summary>
    internal float LaidOutScreenRotation => _screenRotation;

    /// <summary>
    /// Lays out this element and everything under it, given what its parent hands down: a size fitter on the
    /// element sizes it first, then a layout group places its children.
    /// </summary>
    internal void LayoutTree(in LayoutInfo parent, bool isRootCanvas)
    {
        var info = Step(parent, isRootCanvas);
        if (GameObject != null && GameObject.ActiveSelf)
        {
            var components = GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is ContentSizeFitter { Enabled: true } fitter && fitter.Fit(this, parent.HasRect ? parent.Rect.Size : Vector2.Zero)) info = Step(parent, isRootCanvas);
            for (var i = 0; i < components.Count; i++)
                if (components[i] is LayoutGroup { Enabled: true } group) group.PlaceChildren(this);
        }
        LayoutChildren(Transform, info);
    }

    /// <summary>
    /// Sets what a layout group decides for this element, without laying anything out: the group's own pass
    /// lays the children out next. A move made through the transform before is dropped.
    /// </summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var local = Transform.LocalPosition;
        _writtenLocal = new Vector2(local.X, local.Y);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        // Point anchors: the size is the size delta.
        _size = sizeDelta;
    }

    /// <summary>Sets the size delta that gives this size inside a parent of the given size, without laying anything out.</summary>
    internal void ResizeInPlace(Vector2 size, Vector2 parentSize) => _sizeDelta = size - parentSize * (_anchorMax - _anchorMin);

    /// <summary>The size of the latest layout pass, without bringing it up to date.</summary>
    internal Vector2 LocalSize => _size;

    /// <summary>The anchored position as it stands, without bringing it up to date.</summary>
    internal Vector2 DrivenAnchoredPosition => _anchoredPosition;

    /// <summary>Lays out this element and everything under it from the current state of its ancestors.</summary>
    internal void LayoutSubtree()
    {
        if (GameObject != null) LayoutTree(ParentInfo(), IsRootCanvas());
    }

    protected override void Awake() => Refresh();

    private static void LayoutChildren(Transform transform, in LayoutInfo info)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            var rect = child.GameObject.GetComponent<RectTransform>();
            if (rect != null) rect.LayoutTree(info, isRootCanvas: false);
            else LayoutChildren(child, info.Through(child));
        }
    }

    /// <summary>Brings this element and its ancestors up to date.</summary>
    private void Refresh()
    {
        if (GameObject != null) Step(ParentInfo(), IsRootCanvas());
    }

    /// <summary>A value set the same as it is changes nothing and lays nothing out.</summary>
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (GameObject == null)
        {
            field = value;
            return;
        }
        var (parent, isRootCanvas) = BeginChange();
        if (field == value) return;
        field = value;
        EndChange(parent, isRootCanvas);
    }

    /// <summary>Brings the element up to date before a change, so a move made through the transform is kept.</summary>
    private (LayoutInfo Parent, bool IsRootCanvas) BeginChange()
    {
        if (GameObject == null) return (LayoutInfo.Top, false);
        var parent = ParentInfo();
        var isRootCanvas = IsRootCanvas();
        if (!isRootCanvas) Absorb(parent);
        return (parent, isRootCanvas);
    }

    private void EndChange(in LayoutInfo parent, bool isRootCanvas)
    {
        if (GameObject != null) LayoutTree(parent, isRootCanvas);
    }

    /// <summary>Writes this element's transform and caches its rectangles; returns what its children get.</summary>
    private LayoutInfo Step(in LayoutInfo parent, bool isRootCanvas)
    {
        Vector2 origin, scale;
        var rotation = 0f;
        if (isRootCanvas)
        {
            var canvas = GetComponent<Canvas>()!;
            var screen = canvas.ScreenSize;
            var factor = canvas.ScaleFactor;
            DriveAsRootCanvas(screen, factor);
            origin = screen * 0.5f;
            scale = new Vector2(factor);
        }
        else
        {
            Absorb(parent);
            var parentSize = parent.HasRect ? parent.Rect.Size : Vector2.Zero;
            _size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            var local = ReferencePoint(parent) + _anchoredPosition;
            WriteLocal(local);
            var localScale = Transform.LocalScale;
            origin = parent.ToScreen(local);
            scale = parent.Scale * new Vector2(localScale.X, localScale.Y);
            rotation = parent.Rotation + LayoutInfo.ZRadians(Transform.LocalRotation);
        }
        _bound = true;
        _screenScale = scale;
        _screenRotation = rotation;
        var rect = LocalRect();
        var a = scale * rect.Min;
        var b = scale * rect.Max;
        var centre = origin + LayoutInfo.Turn((a + b) * 0.5f, rotation);
        var half = Vector2.Abs(b - a) * 0.5f;
        _screenRect = FromCorners(centre - half, centre + half);
        return new LayoutInfo(true, rect, origin, scale, rotation);
    }

    private void DriveAsRootCanvas(Vector2 screen, float factor)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = factor > 0f ? screen / factor : screen;
        _size = _sizeDelta;

        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        var localScale = new Vector3(SafeDiv(factor, parentScale.X), SafeDiv(factor, parentScale.Y), Transform.LocalScale.Z);
        if (Transform.LocalScale != localScale) Transform.LocalScale = localScale;
        var position = new Vector3(screen * 0.5f, Transform.Position.Z);
        if (Vector3.DistanceSquared(Transform.Position, position) > 1e-8f) Transform.Position = position;
        var local = Transform.LocalPosition;
        _writtenLocal = new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// The parent's layout info, computed down the chain from the root canvas (an overlay canvas ignores
    /// whatever lies above it) or from the top of the hierarchy when there is no canvas.
    /// </summary>
    private LayoutInfo ParentInfo()
    {
        if (Transform.Parent is not { } parent) return LayoutInfo.Top;
        Transform? rootCanvas = null;
        for (var t = parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) rootCanvas = t;
        return InfoBelow(parent, rootCanvas);
    }

    /// <summary>What a transform hands its children, from the root canvas (or the top) down to it.</summary>
    private static LayoutInfo InfoBelow(Transform transform, Transform? rootCanvas)
    {
        var isRoot = transform == rootCanvas;
        var above = isRoot || transform.Parent == null ? LayoutInfo.Top : InfoBelow(transform.Parent, rootCanvas);
        var rect = transform.GameObject.GetComponent<RectTransform>();
        return rect != null ? rect.Step(above, isRoot) : above.Through(transform);
    }

    private bool IsRootCanvas() => GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas;

    private Rect LocalRect() => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    private void WriteLocal(Vector2 local)
    {
        var current = Transform.LocalPosition;
        if (current.X != local.X || current.Y != local.Y) Transform.LocalPosition = new Vector3(local, current.Z);
        _writtenLocal = local;
    }

    /// <summary>Takes a move made through the transform into the anchored position.</summary>
    private void Absorb(in LayoutInfo parent)
    {
        if (!_bound) return;
        var local = Transform.LocalPosition;
        if (local.X == _writtenLocal.X && local.Y == _writtenLocal.Y) return;
        _anchoredPosition = new Vector2(local.X, local.Y) - ReferencePoint(parent);
        _writtenLocal = new Vector2(local.X, local.Y);
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 ReferencePoint(in LayoutInfo parent)
    {
        if (!parent.HasRect) return Vector2.Zero;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parent.Rect.Min + parent.Rect.Size * anchor;
    }

    private static Rect FromCorners(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
