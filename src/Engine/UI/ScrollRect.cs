using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// A scroll list: its <see cref="Content"/> moves inside the <see cref="Viewport"/> (its own rectangle unless
/// set; a <see cref="RectMask2D"/> there hides what lies outside) by dragging, with some glide after a fling,
/// and by the wheel. The content never leaves the viewport's edges: content smaller than the viewport stays at
/// its top (or left) edge. Positions are canvas units; the normalised positions run 0 (bottom, left) to 1 (top, right).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private int? _draggedBy;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Whether the content glides on after a fling.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the glide's speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UiValueEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => _velocity;

    /// <summary>Where the content stands on the vertical axis: 1 at its top, 0 at its bottom; 1 when nothing can scroll.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Rects();
            var range = content.Height - view.Height;
            return range <= 0f ? 1f : Math.Clamp(1f - (content.Max.Y - view.Max.Y) / range, 0f, 1f);
        }
        set
        {
            var (view, content) = Rects();
            var range = content.Height - view.Height;
            if (range <= 0f) return;
            MoveContent(new Vector2(0f, view.Max.Y + (1f - Math.Clamp(value, 0f, 1f)) * range - content.Max.Y));
        }
    }

    /// <summary>Where the content stands on the horizontal axis: 0 at its left edge, 1 at its right; 0 when nothing can scroll.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Rects();
            var range = content.Width - view.Width;
            return range <= 0f ? 0f : Math.Clamp((view.X - content.X) / range, 0f, 1f);
        }
        set
        {
            var (view, content) = Rects();
            var range = content.Width - view.Width;
            if (range <= 0f) return;
            MoveContent(new Vector2(view.X - Math.Clamp(value, 0f, 1f) * range - content.X, 0f));
        }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_draggedBy != null || Content == null || !IsActiveAndEnabled) return;
        _draggedBy = eventData.PointerId;
        _pointerStart = eventData.PressPosition;
        _contentStart = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_draggedBy != eventData.PointerId || Content == null) return;
        var scale = ParentScale();
        var offset = (eventData.Position - _pointerStart) / scale;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(Horizontal ? _contentStart.X + offset.X : before.X, Vertical ? _contentStart.Y + offset.Y : before.Y);
        Clamp();
        var dt = World.Time.UnscaledDeltaTime;
        if (dt > 0f) _velocity = Vector2.Lerp(_velocity, (Content.AnchoredPosition - before) / dt, 0.5f);
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_draggedBy == eventData.PointerId) _draggedBy = null;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var delta = eventData.ScrollDelta * ScrollSensitivity;
        // A scroll list that moves only sideways takes the wheel sideways.
        var move = Vertical ? new Vector2(Horizontal ? delta.X : 0f, -delta.Y) : new Vector2(delta.Y + delta.X, 0f);
        Content.AnchoredPosition += move;
        _velocity = Vector2.Zero;
        Clamp();
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    protected override void OnDisable()
    {
        _draggedBy = null;
        _velocity = Vector2.Zero;
    }

    /// <summary>The glide, and the content held inside the viewport as either changes size.</summary>
    protected override void LateUpdate()
    {
        if (Content == null) return;
        if (_draggedBy == null && _velocity != Vector2.Zero)
        {
            var dt = World.Time.UnscaledDeltaTime;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            Content.AnchoredPosition += new Vector2(Horizontal ? _velocity.X : 0f, Vertical ? _velocity.Y : 0f) * dt;
            OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
        Clamp();
    }

    private void Clamp()
    {
        var (view, content) = Rects();
        var shift = Vector2.Zero;
        if (content.Height <= view.Height) shift.Y = view.Max.Y - content.Max.Y;
        else if (content.Max.Y < view.Max.Y) shift.Y = view.Max.Y - content.Max.Y;
        else if (content.Y > view.Y) shift.Y = view.Y - content.Y;
        if (content.Width <= view.Width) shift.X = view.X - content.X;
        else if (content.X > view.X) shift.X = view.X - content.X;
        else if (content.Max.X < view.Max.X) shift.X = view.Max.X - content.Max.X;
        if (MathF.Abs(shift.X) < 1e-3f) shift.X = 0f;
        if (MathF.Abs(shift.Y) < 1e-3f) shift.Y = 0f;
        if (shift == Vector2.Zero) return;
        if (shift.X != 0f) _velocity.X = 0f;
        if (shift.Y != 0f) _velocity.Y = 0f;
        MoveContent(shift);
    }

    /// <summary>Moves the content by a screen offset.</summary>
    private void MoveContent(Vector2 screenOffset)
    {
        if (Content != null) Content.AnchoredPosition += screenOffset / ParentScale();
    }

    private (Rect View, Rect Content) Rects()
    {
        var viewport = Viewport ?? GetComponent<RectTransform>();
        return (viewport?.GetScreenRect() ?? default, Content?.GetScreenRect() ?? default);
    }

    /// <summary>Screen pixels per canvas unit of the content's parent, in which its anchored position is.</summary>
    private Vector2 ParentScale()
    {
        var parent = Content?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent == null) return Vector2.One;
        _ = parent.GetScreenRect();
        var scale = parent.LaidOutScreenScale;
        return new Vector2(scale.X == 0f ? 1f : scale.X, scale.Y == 0f ? 1f : scale.Y);
    }
}
