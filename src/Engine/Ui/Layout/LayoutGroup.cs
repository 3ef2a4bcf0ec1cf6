using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Base of the controllers that arrange their children: collects the children that take part,
/// keeps the totals each axis reports to its own parent, and places children from the top-left.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup, IRectChangedHandler
{
    Padding m_padding;
    TextAnchor m_childAlignment = TextAnchor.UpperLeft;
    Owned<List<RectTransform>> m_rectChildren;
    Vector2 m_totalMin, m_totalPreferred, m_totalFlexible;

    public Padding Padding
    {
        get => m_padding;
        set { if (m_padding != value) { m_padding = value; SetDirty(); } }
    }

    public TextAnchor ChildAlignment
    {
        get => m_childAlignment;
        set { if (m_childAlignment != value) { m_childAlignment = value; SetDirty(); } }
    }

    /// <summary>The children laid out in the last pass: active, with a rectangle, not ignoring layout.</summary>
    protected List<RectTransform> RectChildren => m_rectChildren.Get(this, static () => []);

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public virtual void CalculateLayoutInputHorizontal()
    {
        var children = RectChildren;
        children.Clear();
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            bool ignore = false;
            foreach (var ig in child.SceneObject.ComponentsOf<ILayoutIgnorer>())
                if ((ig is not Component c || c.IsActiveAndEnabled) && ig.IgnoreLayout) { ignore = true; break; }
            if (!ignore) children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => m_totalMin.X;
    public virtual float PreferredWidth => m_totalPreferred.X;
    public virtual float FlexibleWidth => m_totalFlexible.X;
    public virtual float MinHeight => m_totalMin.Y;
    public virtual float PreferredHeight => m_totalPreferred.Y;
    public virtual float FlexibleHeight => m_totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_totalMin.X : m_totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_totalPreferred.X : m_totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_totalFlexible.X : m_totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_totalMin.X = totalMin; m_totalPreferred.X = totalPreferred; m_totalFlexible.X = totalFlexible;
        }
        else
        {
            m_totalMin.Y = totalMin; m_totalPreferred.Y = totalPreferred; m_totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>0, 0.5 or 1: where the children sit along an axis (axis 1 measured from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? m_childAlignment.Horizontal() : m_childAlignment.VerticalFromTop();

    /// <summary>Offset from the left (axis 0) or top (axis 1) edge at which content of a size starts.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_padding.Horizontal : m_padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? m_padding.Left : m_padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at a distance from the top-left, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos) => SetChildAlongAxisWithScale(child, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float scaleFactor)
    {
        AnchorTopLeft(child, axis);
        var ap = child.AnchoredPosition;
        var size = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        if (axis == 0) ap.X = pos + size * child.Pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1 - child.Pivot.Y) * scaleFactor;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) => SetChildAlongAxisWithScale(child, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        AnchorTopLeft(child, axis);
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + size * child.Pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1 - child.Pivot.Y) * scaleFactor;
        child.AnchoredPosition = ap;
    }

    static void AnchorTopLeft(RectTransform child, int axis)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        if (axis == 0) { min.X = 0; max.X = 0; }
        else { min.Y = 1; max.Y = 1; }
        child.AnchorMin = min;
        child.AnchorMax = max;
    }

    /// <summary>Marks the layout for the next UI pass.</summary>
    protected void SetDirty()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Sets a field and marks the layout when the value changes.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnabled() => SetDirty();
    protected override void OnDisabled()
    {
        var p = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (p is not null) LayoutRebuilder.MarkLayoutForRebuild(p);
    }

    public virtual void OnRectChanged() => SetDirty();
}
