using Kerbside.Engine;
using Kerbside.Engine.Ui;

/// <summary>
/// A transparent strip over a row of buttons: a finger that slides across it presses the button under it and
/// releases the one it left, and lifting the finger releases (and clicks) the last one. The buttons below get the
/// same pointer data the strip got.
/// </summary>
public class DragClickArea : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public GraphicRaycaster? m_raycaster;
    public SceneObject? m_active;
    public List<UiHit> m_results = new();
    public bool m_isRecursing;

    protected override void OnCreated()
    {
        m_raycaster = SceneObject.GetComponentInParent<GraphicRaycaster>();
    }

    public void OnPointerDown(PointerData eventData)
    {
        // A button below may pass its press back up to this strip; that press is the one being handled.
        if (m_isRecursing) return;
        m_isRecursing = true;
        try
        {
            m_active = null;
            SceneObject? hit = FirstHit(eventData);
            if (hit is not null)
            {
                m_active = hit;
                UiEvents.SendPointer(m_active, eventData, PointerEventKind.Down);
            }
        }
        finally
        {
            m_isRecursing = false;
        }
    }

    public void OnPointerUp(PointerData eventData)
    {
        if (m_active.IsAlive()) UiEvents.SendPointer(m_active, eventData, PointerEventKind.Up);
    }

    public void OnPointerClick(PointerData eventData)
    {
        if (m_active.IsAlive()) UiEvents.SendPointer(m_active, eventData, PointerEventKind.Click);
    }

    public void OnDrag(PointerData eventData)
    {
        SceneObject? previous = m_active.IsAlive() ? m_active : null;
        SceneObject? hit = FirstHit(eventData);
        if (hit is not null)
        {
            if (hit == previous) return;
            if (previous is not null) UiEvents.SendPointer(previous, eventData, PointerEventKind.Up);
            m_active = hit;
            UiEvents.SendPointer(m_active, eventData, PointerEventKind.Down);
        }
        else if (previous is not null)
        {
            UiEvents.SendPointer(previous, eventData, PointerEventKind.Up);
            m_active = null;
        }
    }

    /// <summary>The topmost object under the pointer on this strip's canvas, the strip itself left out.</summary>
    private SceneObject? FirstHit(PointerData eventData)
    {
        m_results.Clear();
        if (m_raycaster.IsAlive() && m_raycaster!.IsActiveAndEnabled) m_raycaster.Raycast(eventData, m_results);
        SceneObject? hit = UiEvents.FirstHitExcept(m_results, SceneObject).Object;
        m_results.Clear();
        return hit;
    }
}
