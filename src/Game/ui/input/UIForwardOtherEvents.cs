/*
 * Each handler checks its flag and, when it is set, raises the same event with the same data on
 * m_target. The flags start false, so a new component forwards nothing until some are switched on.
 * Events with a cleared flag still arrive here and are simply dropped. Nothing is remembered
 * between calls, so a flag or target changed at run time applies from the next event.
 */
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Passes the chosen hover, navigation, scroll and drop events on to another object; exit, scroll and
/// drop go up from the target to the first object that handles them.
/// </summary>
public class UIForwardOtherEvents : Component, IPointerEnterHandler, IPointerExitHandler, ISubmitHandler, ICancelHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IMoveHandler, IDropHandler
{
    public SceneObject? m_target;
    /// <summary>
    /// Governs enter and exit together, so the target is not sent one kind without the other being
    /// enabled too.
    /// </summary>
    public bool m_pointerEnterExit;
    public bool m_submit;
    public bool m_cancel;
    public bool m_scroll;
    public bool m_selectAndDeselect;
    public bool m_updateSelected;
    public bool m_axisMove;
    public bool m_drop;

    public void OnPointerEnter(PointerData eventData)
    {
        if (m_pointerEnterExit) UiEvents.Execute(m_target, eventData, UiEvents.PointerEnter);
    }

    public void OnPointerExit(PointerData eventData)
    {
        // Starts at the target and climbs, so an ancestor can handle the exit when the target has
        // no handler; the enter above goes to the target alone.
        if (m_pointerEnterExit) UiEvents.ExecuteUpwards(m_target, eventData, UiEvents.PointerExit);
    }

    public void OnSubmit(UiEventData eventData)
    {
        if (m_submit) UiEvents.Execute(m_target, eventData, UiEvents.Submit);
    }

    public void OnCancel(UiEventData eventData)
    {
        if (m_cancel) UiEvents.Execute(m_target, eventData, UiEvents.Cancel);
    }

    public void OnScroll(PointerData eventData)
    {
        if (m_scroll) UiEvents.ExecuteUpwards(m_target, eventData, UiEvents.Scroll);
    }

    public void OnSelect(UiEventData eventData)
    {
        if (m_selectAndDeselect) UiEvents.Execute(m_target, eventData, UiEvents.Select);
    }

    public void OnDeselect(UiEventData eventData)
    {
        if (m_selectAndDeselect) UiEvents.Execute(m_target, eventData, UiEvents.Deselect);
    }

    public void OnUpdateSelected(UiEventData eventData)
    {
        if (m_updateSelected) UiEvents.Execute(m_target, eventData, UiEvents.UpdateSelected);
    }

    public void OnMove(AxisEventData eventData)
    {
        if (m_axisMove) UiEvents.Execute(m_target, eventData, UiEvents.Move);
    }

    public void OnDrop(PointerData eventData)
    {
        if (m_drop) UiEvents.ExecuteUpwards(m_target, eventData, UiEvents.Drop);
    }
}
