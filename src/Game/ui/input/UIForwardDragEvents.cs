/*
 * Hands the four drag stages, with their event data, straight to m_target through
 * UiEvents.Execute. No state is kept between stages, so changing m_target in mid-drag sends the
 * later stages to the new object.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Passes the drag events it receives on to another object.</summary>
public class UIForwardDragEvents : Component, IInitialiseDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? m_target;

    public void OnInitialiseDrag(PointerData eventData) => UiEvents.Execute(m_target, eventData, UiEvents.InitialiseDrag);

    public void OnBeginDrag(PointerData eventData) => UiEvents.Execute(m_target, eventData, UiEvents.BeginDrag);

    public void OnDrag(PointerData eventData) => UiEvents.Execute(m_target, eventData, UiEvents.Drag);

    public void OnEndDrag(PointerData eventData) => UiEvents.Execute(m_target, eventData, UiEvents.EndDrag);
}
