/*
 * Holds hand-set layout sizes that LayoutUtility weighs against those of the object's other layout
 * elements, and a flag that makes a parent LayoutGroup leave the object out. Setters go through
 * Set, which queues a rebuild through LayoutRebuilder only when a value changes.
 */
namespace Kerbside.Engine.Ui;

/// <summary>Overrides the sizes a layout gives its object; -1 leaves a size to the other elements.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    bool m_ignoreLayout;
    float m_minWidth = -1, m_minHeight = -1, m_preferredWidth = -1, m_preferredHeight = -1, m_flexibleWidth = -1, m_flexibleHeight = -1;
    /// <summary>
    /// Beats the 0 a LayoutGroup reports by default, so a size of 0 or more here wins over a group
    /// on the same object even when it is smaller.
    /// </summary>
    int m_priority = 1;

    public bool IgnoreLayout { get => m_ignoreLayout; set => Set(ref m_ignoreLayout, value); }
    public float MinWidth { get => m_minWidth; set => Set(ref m_minWidth, value); }
    public float MinHeight { get => m_minHeight; set => Set(ref m_minHeight, value); }
    public float PreferredWidth { get => m_preferredWidth; set => Set(ref m_preferredWidth, value); }
    public float PreferredHeight { get => m_preferredHeight; set => Set(ref m_preferredHeight, value); }
    public float FlexibleWidth { get => m_flexibleWidth; set => Set(ref m_flexibleWidth, value); }
    public float FlexibleHeight { get => m_flexibleHeight; set => Set(ref m_flexibleHeight, value); }
    public int LayoutPriority { get => m_priority; set => Set(ref m_priority, value); }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        // Assigning the same value again returns here, so code that sets a size every frame does
        // not queue a layout each time.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    void MarkDirty()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnabled() => MarkDirty();
    protected override void OnDisabled() => MarkDirty();
}
