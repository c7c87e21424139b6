/*
 * Computes positions and sizes for children in a single row or column, and the room the group
 * itself asks for. ChildSizes is the common source: it gives each child's least, preferred and
 * flexible size, which Measure combines into totals. Place runs PlaceAlong once for each axis;
 * across the line each child is fitted on its own, while along it the totals from Measure decide
 * how the room is shared. MainAxis, supplied by the subclass, selects between the two.
 */
using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// Lines the children up along one axis with <see cref="Spacing"/> between them. A child whose size the
/// group controls on an axis gets between its least and preferred size as room allows, plus a share of any
/// room left by its flexible size; force-expand counts every child as flexible. Otherwise a child keeps its
/// own size on that axis.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    protected override void Place(Vector2 size)
    {
        // Width goes first, so the height pass measures children after their widths have been set.
        PlaceAlong(size, 0);
        PlaceAlong(size, 1);
    }

    protected override (float Min, float Preferred, float Flexible) Measure(Vector2 size, int axis)
    {
        float min = 0f, preferred = 0f, flexible = 0f;
        var along = axis == MainAxis;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            var (childMin, childPreferred, childFlexible) = ChildSizes(child, axis);
            if (along)
            {
                // Sizes add up along the line, while across it the largest child decides.
                min += childMin;
                preferred += childPreferred;
                flexible += childFlexible;
            }
            else
            {
                min = MathF.Max(min, childMin);
                preferred = MathF.Max(preferred, childPreferred);
                flexible = MathF.Max(flexible, childFlexible);
            }
        }
        if (along && Children.Count > 1)
        {
            min += Spacing * (Children.Count - 1);
            preferred += Spacing * (Children.Count - 1);
        }
        var padding = Padding.Along(axis);
        // These totals include padding, so PlaceAlong can compare them with the group's full size.
        return (min + padding, preferred + padding, flexible);
    }

    private void PlaceAlong(Vector2 size, int axis)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        if (axis != MainAxis)
        {
            var inner = size[axis] - Padding.Along(axis);
            for (var i = 0; i < Children.Count; i++)
            {
                var child = Children[i];
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // With 180 inside the padding, a child of least 50 and preferred 120 gets 120, or
                // 180 if it is flexible; a least size of 200 wins and overflows. The clamp needs
                // preferred to be no smaller than min, which ChildSizes ensures.
                var required = Math.Clamp(inner, min, flexible > 0f ? MathF.Max(min, size[axis]) : preferred);
                var start = StartOffset(size, axis, required);
                // A child that keeps its own size is aligned within its slot: 100 wide in a slot
                // of 180 at alignment 0.5 moves by 40.
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.LocalSize[axis]) * AlignmentOn(axis));
            }
            return;
        }

        var (totalMin, totalPreferred, totalFlexible) = Measure(size, axis);
        var position = Padding.Start(axis);
        var flexibleShare = 0f;
        var surplus = size[axis] - totalPreferred;
        if (surplus > 0f)
        {
            // With nothing flexible the spare room shifts the whole line; otherwise it is split by
            // weight, so 60 spare over weights 1 and 2 gives 20 and 40. Padding is taken off
            // because StartOffset is given the content's size alone.
            if (totalFlexible == 0f) position = StartOffset(size, axis, totalPreferred - Padding.Along(axis));
            else flexibleShare = surplus / totalFlexible;
        }
        // How far every child grows from least to preferred: totals of 100 and 300 in a size of
        // 200 give 0.5, so a child of 20 to 60 gets 40. Equal totals would divide by zero, and
        // below the least total children stay at their least size and overflow.
        var toPreferred = totalMin == totalPreferred ? 1f : Math.Clamp((size[axis] - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + (preferred - min) * toPreferred + flexible * flexibleShare;
            if (control) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - child.LocalSize[axis]) * AlignmentOn(axis));
            // Advances by the slot, not the child's own size, so a force-expanded child that isn't
            // resized still takes its full share.
            position += childSize + Spacing;
        }
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = MathF.Max(min, LayoutUtility.GetPreferredSize(child, axis));
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = child.LocalSize[axis];
            flexible = 0f;
        }
        // Raises the weight to at least 1, so a child with a larger flexible size keeps its bigger
        // share.
        if (expand) flexible = MathF.Max(flexible, 1f);
        return (min, preferred, flexible);
    }
}
