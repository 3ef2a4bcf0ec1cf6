/*
 * Stands in front of another layout element on the same object, passing its values through and
 * capping only the preferred sizes. Every member goes through Wrapped, which finds that element
 * once and keeps the result.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Caps the preferred size that another layout element on the same object reports (0 = no cap).</summary>
public class LimitLayoutElementSize : Component, ILayoutElement
{
    public float m_maxWidth;
    public float m_maxHeight;
    protected ILayoutElement? m_layout;
    private bool m_looked;

    private ILayoutElement? Wrapped
    {
        get
        {
            // The search runs once, even when it finds nothing, so an element added later is not
            // picked up. With several others, the last one wins.
            if (!m_looked)
            {
                m_looked = true;
                foreach (ILayoutElement e in SceneObject.GetComponents<ILayoutElement>())
                    if (!ReferenceEquals(e, this)) m_layout = e;
            }
            return m_layout;
        }
    }

    public void CalculateLayoutInputHorizontal() => Wrapped?.CalculateLayoutInputHorizontal();

    public void CalculateLayoutInputVertical() => Wrapped?.CalculateLayoutInputVertical();

    public float MinWidth => Wrapped?.MinWidth ?? 0;

    public float MinHeight => Wrapped?.MinHeight ?? 0;

    public float FlexibleWidth => Wrapped?.FlexibleWidth ?? -1;

    public float FlexibleHeight => Wrapped?.FlexibleHeight ?? -1;

    /// <summary>
    /// With a cap of 300, a preferred 500 reads as 300; with a cap of 0 it stays 500.
    /// </summary>
    public float PreferredWidth => MathF.Min(Wrapped?.PreferredWidth ?? 0, m_maxWidth == 0 ? float.MaxValue : m_maxWidth);

    public float PreferredHeight => MathF.Min(Wrapped?.PreferredHeight ?? 0, m_maxHeight == 0 ? float.MaxValue : m_maxHeight);

    /// <summary>
    /// One above the wrapped element, so that this one outranks it.
    /// </summary>
    public int LayoutPriority => Wrapped is null ? 0 : Wrapped.LayoutPriority + 1;
}
