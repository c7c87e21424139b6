using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// Places the children of its element each layout pass: active children with a rectangle, in child order,
/// unless a <see cref="LayoutElement"/> leaves them out. Placed children are anchored at the element's
/// top-left corner. <see cref="ChildAlignment"/> says where the children sit when they need less room than there is.
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<RectTransform> _children = new();

    public RectOffset Padding { get; set; } = new();
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The children placed at the last pass (or about to be).</summary>
    protected IReadOnlyList<RectTransform> Children => _children;

    internal void PlaceChildren(RectTransform self)
    {
        Collect(self);
        Place(self.LocalSize);
    }

    internal float MinSize(RectTransform self, int axis)
    {
        Collect(self);
        return Measure(self.LocalSize, axis).Min;
    }

    internal float PreferredSize(RectTransform self, int axis)
    {
        Collect(self);
        return Measure(self.LocalSize, axis).Preferred;
    }

    internal float FlexibleSize(RectTransform self, int axis)
    {
        Collect(self);
        return Measure(self.LocalSize, axis).Flexible;
    }

    /// <summary>Places <see cref="Children"/> in a rectangle of the given size.</summary>
    protected abstract void Place(Vector2 size);

    /// <summary>The least, preferred and flexible size of the element along an axis, padding included.</summary>
    protected abstract (float Min, float Preferred, float Flexible) Measure(Vector2 size, int axis);

    /// <summary>Where content of this size (without padding) starts along an axis, by the alignment.</summary>
    protected float StartOffset(Vector2 size, int axis, float required)
    {
        var surplus = size[axis] - (required + Padding.Along(axis));
        var alignment = axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;
        return Padding.Start(axis) + surplus * alignment;
    }

    /// <summary>Where the alignment puts a child along an axis: 0 at the start, 1 at the end.</summary>
    protected float AlignmentOn(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Puts a child at a distance from the element's left (x) or top (y) edge; a size below 0 keeps the child's own.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size = -1f)
    {
        var sizeDelta = child.LocalSize;
        if (size < 0f) size = sizeDelta[axis];
        var anchored = child.DrivenAnchoredPosition;
        if (axis == 0)
        {
            anchored.X = position + size * child.Pivot.X;
            sizeDelta.X = size;
        }
        else
        {
            anchored.Y = -position - size * (1f - child.Pivot.Y);
            sizeDelta.Y = size;
        }
        child.SetDriven(new Vector2(0f, 1f), new Vector2(0f, 1f), anchored, sizeDelta);
    }

    private void Collect(RectTransform self)
    {
        _children.Clear();
        var transform = self.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            if (transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } child && LayoutUtility.TakesPart(child)) _children.Add(child);
    }
}
