/*
 * Requests a layout rebuild whenever it is enabled, disabled, resized or given another mode, and
 * does the resizing only when the layout calls SetLayoutHorizontal and SetLayoutVertical. Both go
 * through Fit, which asks LayoutUtility for the size on its axis.
 */
namespace Kerbside.Engine.Ui;

/// <summary>Sizes its own rectangle to the minimum or preferred size its layout elements report.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController, IRectChangedHandler
{
    FitMode m_horizontal, m_vertical;

    public FitMode HorizontalFit { get => m_horizontal; set { if (m_horizontal != value) { m_horizontal = value; SetDirty(); } } }
    public FitMode VerticalFit { get => m_vertical; set { if (m_vertical != value) { m_vertical = value; SetDirty(); } } }

    RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public void SetLayoutHorizontal() => Fit(0);
    public void SetLayoutVertical() => Fit(1);

    void Fit(int axis)
    {
        var mode = axis == 0 ? m_horizontal : m_vertical;
        // An unconstrained axis keeps whatever size it has from elsewhere.
        if (mode == FitMode.Unconstrained) return;
        var rt = Rect;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }

    void SetDirty()
    {
        // Unlike the Rect property, this does not add a missing RectTransform; with none there is
        // nothing to rebuild.
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnabled() => SetDirty();
    protected override void OnDisabled() => SetDirty();
    public void OnRectChanged() => SetDirty();
}
