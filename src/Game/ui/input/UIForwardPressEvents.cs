/*
 * Three independent handlers, each with its own flag, raise the event they receive on m_target
 * with the same data. The flags start false and do not imply one another: with only m_pointerClick
 * set, the target gets clicks but neither the down nor the up.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Passes the chosen press events (down, up, click) on to another object.</summary>
public class UIForwardPressEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public SceneObject? m_target;
    public bool m_pointerDown;
    public bool m_pointerUp;
    public bool m_pointerClick;

    public void OnPointerDown(PointerData eventData)
    {
        if (m_pointerDown) UiEvents.Execute(m_target, eventData, UiEvents.PointerDown);
    }

    public void OnPointerUp(PointerData eventData)
    {
        if (m_pointerUp) UiEvents.Execute(m_target, eventData, UiEvents.PointerUp);
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (m_pointerClick) UiEvents.Execute(m_target, eventData, UiEvents.PointerClick);
    }
}
