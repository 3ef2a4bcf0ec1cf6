using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// A press-and-hold button: holding fills it over <see cref="m_holdTime"/>, letting go empties it over
/// <see cref="m_emptyTime"/>; once full it triggers once and stays full until enabled again. Writes
/// "is_holding" and "fill" to the data dictionary on its object.
/// </summary>
public class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public float m_holdTime = 2f;
    public float m_emptyTime = 0.5f;
    public UiAction m_onTrigger = new();
    protected UIDataDictionary? m_dd;
    protected bool m_hold;
    protected float m_fill;

    public float Fill => m_fill;

    public bool IsHolding => m_hold;

    protected override void OnCreated() => m_dd = GetComponent<UIDataDictionary>();

    protected override void OnEnabled()
    {
        m_hold = false;
        m_fill = 0;
        m_dd?.SetVariable("is_holding", false, true);
        m_dd?.SetVariable("fill", 0f, true);
    }

    public void OnPointerDown(PointerData eventData)
    {
        m_hold = true;
        m_dd?.SetVariable("is_holding", true, true);
    }

    public void OnPointerUp(PointerData eventData)
    {
        m_hold = false;
        m_dd?.SetVariable("is_holding", false, true);
    }

    protected override void OnFrame()
    {
        if (!((m_fill == 0 && m_hold) || (m_fill > 0 && m_fill < 1))) return;
        float dt = Time.DeltaTime;
        float fill = m_hold ? m_fill + dt / m_holdTime : m_fill - dt / m_emptyTime;
        // Frame times summed in floats fall a hair short of a whole hold; a fill that close counts as full.
        if (fill > 1 - 1e-5f) fill = 1;
        m_fill = Math.Clamp(fill, 0, 1);
        m_dd?.SetVariable("fill", m_fill, true);
        if (m_fill == 1) m_onTrigger.Invoke();
    }
}
