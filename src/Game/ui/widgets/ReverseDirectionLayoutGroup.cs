/*
 * Measures and places children along a row or column in reverse child order. Work goes in two
 * passes per axis: CalcAlongAxis stores the group's minimum, preferred and flexible totals, and
 * SetChildrenAlongAxis later reads them back to share out the real size, so measuring must come
 * first. Both passes take child figures from GetChildSizes, which keeps the totals and the
 * placement in agreement. Axis 0 is horizontal and 1 vertical; a derived group passes the same
 * stacking axis to both passes.
 */
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// A stacking layout group that walks its children from the last to the first, so the last child takes
/// the first place; sizes, padding, spacing and alignment follow the ordinary stacking rules.
/// </summary>
public abstract class ReverseDirectionLayoutGroup : LayoutGroup
{
    protected float m_Spacing;
    protected bool m_ChildForceExpandWidth = true;
    protected bool m_ChildForceExpandHeight = true;
    protected bool m_ChildControlWidth = true;
    protected bool m_ChildControlHeight = true;
    protected bool m_ChildScaleWidth;
    protected bool m_ChildScaleHeight;

    public float spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => SetProperty(ref m_ChildForceExpandWidth, value); }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => SetProperty(ref m_ChildForceExpandHeight, value); }
    public bool childControlWidth { get => m_ChildControlWidth; set => SetProperty(ref m_ChildControlWidth, value); }
    public bool childControlHeight { get => m_ChildControlHeight; set => SetProperty(ref m_ChildControlHeight, value); }
    public bool childScaleWidth { get => m_ChildScaleWidth; set => SetProperty(ref m_ChildScaleWidth, value); }
    public bool childScaleHeight { get => m_ChildScaleHeight; set => SetProperty(ref m_ChildScaleHeight, value); }

    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // A child whose size is not controlled has one fixed size, its own SizeDelta, and
            // takes no flexible share unless force-expand grants one below.
            min = preferred = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            flexible = 0;
        }
        // Force-expand raises the flexible share to at least 1; a child that asks for more keeps
        // its larger share.
        if (axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight) flexible = MathF.Max(flexible, 1);
        if (axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight)
        {
            float s = ScaleOf(child, axis);
            min *= s;
            preferred *= s;
            flexible *= s;
        }
    }

    private float ScaleOf(RectTransform child, int axis) =>
        (axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight) ? (axis == 0 ? child.Transform.LocalScale.X : child.Transform.LocalScale.Y) : 1f;

    /// <summary>The totals on an axis; <paramref name="stackingAxis"/> is the axis the children stack along.</summary>
    protected void CalcAlongAxis(int axis, int stackingAxis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        var children = RectChildren;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            GetChildSizes(children[i], axis, out float min, out float preferred, out float flexible);
            if (axis == stackingAxis)
            {
                // Along the stack the children add up, each bringing one spacing with it.
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
            else
            {
                // Across the stack only the largest child counts, with the padding added to each
                // candidate because the total already started from it.
                totalMin = MathF.Max(totalMin, min + padding);
                totalPreferred = MathF.Max(totalPreferred, preferred + padding);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
        }
        if (axis == stackingAxis && children.Count > 0)
        {
            // The loop added a spacing for every child, but three children have only two gaps. An
            // empty group never added one, hence the count check.
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        // The preferred total is never stored below the minimum, so the interpolation in
        // SetChildrenAlongAxis has a range that is not negative.
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private void Place(RectTransform child, int axis, float pos, float size, float scale)
    {
        bool control = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        if (control)
        {
            SetChildAlongAxisWithScale(child, axis, pos, size, scale);
            return;
        }
        // An uncontrolled child keeps its own size and is only moved within its slot: a slot of
        // 100, a child of 60 and an alignment of 0.5 shift it by 20.
        float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        SetChildAlongAxisWithScale(child, axis, pos + (size - own) * GetAlignmentOnAxis(axis), scale);
    }

    protected void SetChildrenAlongAxis(int axis, int stackingAxis)
    {
        float own = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var children = RectChildren;
        if (axis != stackingAxis)
        {
            float inner = own - padding;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                RectTransform child = children[i];
                GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float scale = ScaleOf(child, axis);
                // A flexible child may fill the inner size, while any other stops at its preferred
                // size. With own 200, padding 20, min 50 and preferred 100, a flexible child gets
                // 180 and an inflexible one 100.
                float required = Math.Clamp(inner, min, flexible > 0 ? own : preferred);
                Place(child, axis, GetStartOffset(axis, required * scale), required, scale);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float multiplier = 0;
        float surplus = own - GetTotalPreferredSize(axis);
        // Space beyond the preferred total either moves the whole block by the alignment, when
        // nothing is flexible, or is divided by flexible share. With own 300, preferred 240 and a
        // flexible total of 3, each unit is worth 20, so a child with a share of 2 grows by 40.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - padding);
            else if (GetTotalFlexibleSize(axis) > 0) multiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float t = 0;
        // Below the preferred total, every child shrinks by the same fraction of its own range:
        // min 100, preferred 200 and own 150 give t = 0.5. Equal totals skip the division, which
        // would be by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            t = Math.Clamp((own - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        // Walking backwards while pos grows is what puts the last child first.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            RectTransform child = children[i];
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float scale = ScaleOf(child, axis);
            float size = float.Lerp(min, preferred, t) + flexible * multiplier;
            Place(child, axis, pos, size, scale);
            pos += size * scale + m_Spacing;
        }
    }
}
