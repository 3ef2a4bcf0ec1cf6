/*
 * Shared measuring and placing for groups that stack children in a row or a column. CalcAlongAxis
 * turns the children's sizes into minimum, preferred and flexible totals for one axis, and
 * SetChildrenAlongAxis uses the totals to divide the actual size, so measuring an axis must
 * precede placing on it. Both treat the stacking axis, where sizes add up, apart from the cross
 * axis, where the largest child decides. GetChildSizes feeds both, which keeps measuring and
 * placing consistent.
 */
namespace Kerbside.Engine.Ui;

/// <summary>Stacks children along one axis with spacing; optionally sizes them and hands out spare room.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float m_spacing;
    bool m_forceExpandWidth = true, m_forceExpandHeight = true;
    bool m_controlWidth = true, m_controlHeight = true;
    bool m_scaleWidth, m_scaleHeight;
    bool m_reverseArrangement;

    public float Spacing { get => m_spacing; set => SetProperty(ref m_spacing, value); }
    public bool ChildForceExpandWidth { get => m_forceExpandWidth; set => SetProperty(ref m_forceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => m_forceExpandHeight; set => SetProperty(ref m_forceExpandHeight, value); }
    public bool ChildControlWidth { get => m_controlWidth; set => SetProperty(ref m_controlWidth, value); }
    public bool ChildControlHeight { get => m_controlHeight; set => SetProperty(ref m_controlHeight, value); }
    public bool ChildScaleWidth { get => m_scaleWidth; set => SetProperty(ref m_scaleWidth, value); }
    public bool ChildScaleHeight { get => m_scaleHeight; set => SetProperty(ref m_scaleHeight, value); }
    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get => m_reverseArrangement; set => SetProperty(ref m_reverseArrangement, value); }

    /// <summary>Computes the totals along an axis; <paramref name="isVertical"/> names the stacking axis.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? m_controlWidth : m_controlHeight;
        bool useScale = axis == 0 ? m_scaleWidth : m_scaleHeight;
        bool forceExpand = axis == 0 ? m_forceExpandWidth : m_forceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the cross axis: a vertical group gives true for axis 0 and false for axis 1, a
        // horizontal group the reverse.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // A scaled child takes up scaled room, so its sizes are multiplied before they
                // enter the totals.
                float s = Scale(children[i], axis);
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_spacing;
                totalPreferred += preferred + m_spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // The loop added a spacing after each child, one too many: three children of 50 with
            // spacing 10 sum to 180 and need 170. An empty group has none to remove.
            totalMin -= m_spacing;
            totalPreferred -= m_spacing;
        }
        // A child may report a preferred size below its minimum; the total preferred must not fall
        // under the total minimum, as placing interpolates between them.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sets the children's positions and sizes along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool controlSize = axis == 0 ? m_controlWidth : m_controlHeight;
        bool useScale = axis == 0 ? m_scaleWidth : m_scaleHeight;
        bool forceExpand = axis == 0 ? m_forceExpandWidth : m_forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        // For an empty group in reverse, start and end are both -1, so the loops do not run.
        int start = m_reverseArrangement ? children.Count - 1 : 0;
        int end = m_reverseArrangement ? -1 : children.Count;
        int step = m_reverseArrangement ? -1 : 1;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = start; i != end; i += step)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // Before its first layout a rectangle can be smaller than its padding: the minimum wins then, as it
                // would in a clamp that tests the lower bound first (Math.Clamp throws on crossed bounds).
                float cap = flexible > 0 ? size : preferred;
                // Fills the inner room, but not below the minimum nor, without flexibility, above
                // the preferred size. With 200 inside, minimum 50 and preferred 120, a rigid child
                // gets 120 and a flexible one 200.
                float required = inner < min ? min : inner > cap ? cap : inner;
                float startOffset = GetStartOffset(axis, required * scale);
                if (controlSize)
                    SetChildAlongAxisWithScale(child, axis, startOffset, required, scale);
                else
                {
                    float childSize = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // An uncontrolled child keeps its own size and is aligned within its cell: 120
                    // wide in a cell of 200 at alignment 0.5, it moves by 40.
                    float offsetInCell = (required - childSize) * alignment;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        // Room beyond the preferred total. If no child is flexible, the whole block is aligned in
        // it; otherwise it is shared by weight, so 90 spare units over weights 1 and 2 give 30 and
        // 60. Without surplus, placing starts at the leading padding.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Tells how far the children grow from minimum to preferred: totals of 100 and 200 in a
        // size of 150 give 0.5. Equal totals would divide by zero, so they are left out. Below the
        // total minimum the result is 0, and the children keep their minimum and overflow.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        for (int i = start; i != end; i += step)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize)
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                float offsetInCell = (childSize - current) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the cell, not by the child's own size, so an uncontrolled child still
            // uses up the share it was given.
            pos += childSize * scale + m_spacing;
        }
    }

    static float Scale(RectTransform child, int axis) => axis == 0 ? child.Transform.LocalScale.X : child.Transform.LocalScale.Y;

    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // The current size serves as both minimum and preferred, so the group neither shrinks
            // nor stretches the child's cell except through forced expansion.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their cell grows with the spare room although
        // their size does not. A weight already above 1 is kept.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}
