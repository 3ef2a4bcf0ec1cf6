/*
 * Forwards drags on this object's area to m_scroll, turning pointer movement into wheel-style
 * scrolling. The start and end of a drag pass straight through, while each left-button move
 * becomes a scroll delta measured in the local space of m_viewRect.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>Placed over an area so that dragging it scrolls another scroll view (as wheel scrolls by the pointer's movement).</summary>
public class DragOtherScrollRect : Component, IInitialiseDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollView? m_scroll;
    protected RectTransform? m_viewRect;
    protected Vector2 m_pointerStartPos;

    protected override void OnCreated() => m_viewRect = SceneObject.GetComponent<RectTransform>();

    public void OnInitialiseDrag(PointerData eventData) => m_scroll?.OnInitialiseDrag(eventData);

    public void OnBeginDrag(PointerData eventData)
    {
        m_scroll?.OnBeginDrag(eventData);
        // When the point can't be converted, the drag starts from the local origin.
        if (m_viewRect is null || !UiSpace.ScreenPointToLocalPointInRectangle(m_viewRect, eventData.Position, eventData.PressEventCamera, out m_pointerStartPos))
            m_pointerStartPos = Vector2.Zero;
    }

    public void OnDrag(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left || m_scroll is null || !m_scroll.IsActiveAndEnabled || m_viewRect is null) return;
        if (!UiSpace.ScreenPointToLocalPointInRectangle(m_viewRect, eventData.Position, eventData.PressEventCamera, out Vector2 local)) return;
        // The delta is written to a clone, so the event passed in keeps its own ScrollDelta.
        PointerData scroll = eventData.Clone();
        scroll.ScrollDelta = local - m_pointerStartPos;
        m_scroll.OnScroll(scroll);
        // Moving the start point makes each delta incremental: local x of 10, 25, 30 scrolls by
        // 15, then 5.
        m_pointerStartPos = local;
    }

    public void OnEndDrag(PointerData eventData) => m_scroll?.OnEndDrag(eventData);
}
