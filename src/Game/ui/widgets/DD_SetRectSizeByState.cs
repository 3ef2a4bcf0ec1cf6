/*
 * Resizes the RectTransform on the same object to the size of the first entry matching the value's
 * state, or to the default size when none matches. An axis whose control flag is off keeps its
 * present size.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

/// <summary>The rectangle's width and height (each when controlled) by state.</summary>
public partial class DD_SetRectSizeByState : UIDataDictionaryListener
{
    public List<StateSize> m_states = new();
    public Vector2 m_defaultSize;
    public bool m_controlX = true;
    public bool m_controlY = true;

    public override void OnVariableUpdated(object? value)
    {
        RectTransform? rect = GetComponent<RectTransform>();
        if (rect is null) return;
        string state = DataWidgetUtils.StateOf(value);
        // A matched size of zero counts as found and does not fall back.
        Vector2 size = m_states.Find(e => DataWidgetUtils.IsState(e.m_state, state))?.m_size ?? m_defaultSize;
        if (m_controlX) rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        if (m_controlY) rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }
}
