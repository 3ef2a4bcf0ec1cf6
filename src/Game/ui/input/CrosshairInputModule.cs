/*
 * Drives UI pointer events from a fixed screen point, with mouse button 0 as the press. Each
 * Process call samples the button, raycasts into one reused PointerData, handles a press or
 * release, updates hover, then handles dragging. The order matters: the press step reads the
 * changed flag sampled just before it, and the drag step reads the drag target and movement that
 * the press step leaves in the shared pointer.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Points with the centre of a camera's view instead of a finger: whatever lies under the centre is pointed
/// at and the primary button presses. Turning the camera moves the pointer over the UI, so a drag is measured
/// as the movement of the hit point in the world (squared distances summed per update), not in pixels.
/// </summary>
public class CrosshairInputModule : InputModuleBase
{
    public Camera? m_uiCamera;
    public float m_dragThreshold = 0.1f;
    public Label? m_uiDebugText;
    protected bool m_useDebugText;
    protected string[] m_debugStrings = ["", "", "", "", ""];
    protected bool m_isButtonPressed;
    protected bool m_isButtonPressedChanged;
    protected float m_pressedDistance;
    protected Vector2 m_cameraCenter;
    protected Vector3 m_lastRaycastHitPoint;
    protected PointerData? m_pointerEventData;
    protected bool m_isActive = true;

    public PointerData? Pointer => m_pointerEventData;

    protected override void OnStart()
    {
        m_debugStrings = ["", "", "", "", ""];
        if (m_uiCamera is null) return;
        m_isActive = true;
        (int w, int h) = m_uiCamera.PixelSize;
        // Integer halves: a 1365 by 767 view gives (682, 383).
        m_cameraCenter = new Vector2(w / 2, h / 2);
        m_useDebugText = m_uiDebugText is not null;
        WriteDebug("Camera center: " + m_cameraCenter.ToString());
    }

    public bool IsControllerActive() => true;

    /// <summary>
    /// The summed movement must strictly exceed the threshold, and a drag cannot begin in the
    /// update where the button changed state.
    /// </summary>
    public bool ShouldStartDrag(PointerData pointerEvent) => !m_isButtonPressedChanged && m_pressedDistance > m_dragThreshold;

    public bool MyIsButtonPressedThisFrame() => m_isButtonPressedChanged && m_isButtonPressed;

    public bool MyIsButtonReleasedThisFrame() => m_isButtonPressedChanged && !m_isButtonPressed;

    public void MyUpdateControllerData()
    {
        // Compares with the state kept from the previous call, so call it once per update: a
        // second call would normally clear the changed flag before ProcessPress reads it.
        bool held = UiInput.Source.MouseButtonHeld(0);
        m_isButtonPressedChanged = held != m_isButtonPressed;
        m_isButtonPressed = held;
    }

    public void WriteDebug(string text)
    {
        if (!m_useDebugText || m_uiDebugText is null) return;
        // Shifts from the end so each line is copied before it is overwritten; the oldest drops
        // out.
        for (int i = m_debugStrings.Length - 1; i > 0; i--) m_debugStrings[i] = m_debugStrings[i - 1];
        m_debugStrings[0] = text;
        m_uiDebugText.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}\n{2}\n{3}\n{4}", m_debugStrings[0], m_debugStrings[1], m_debugStrings[2], m_debugStrings[3], m_debugStrings[4]);
    }

    public override void Process()
    {
        if (!m_isActive) return;
        EventSystem? system = EventSystem;
        if (system?.CurrentSelectedObject is { } selected) UiEvents.Execute(selected, GetBaseEventData(), UiEvents.UpdateSelected);
        MyUpdateControllerData();
        PointerData pointer = BuildPointerEvent();
        ProcessPress(pointer);
        HandlePointerExitAndEnter(pointer, pointer.PointerCurrentRaycast.Object);
        ProcessDrag(pointer);
    }

    private PointerData BuildPointerEvent()
    {
        m_pointerEventData ??= new PointerData(EventSystem);
        PointerData p = m_pointerEventData;
        p.Position = m_cameraCenter;
        p.ScrollDelta = Vector2.Zero;
        p.Button = PointerButton.Left;
        List<UiHit> hits = RaycastResultCache;
        hits.Clear();
        EventSystem?.RaycastAll(p, hits);
        UiHit first = FindFirstRaycast(hits);
        p.PointerCurrentRaycast = first;
        Vector3 hitPoint = m_uiCamera is null ? Vector3.Zero : m_uiCamera.Transform.Position + m_uiCamera.Transform.Forward * first.Distance;
        // The squared distance goes in X and Y stays 0, so the movement carries no direction. It
        // must be taken before the last hit point is replaced below.
        p.Delta = new Vector2(Vector3.DistanceSquared(hitPoint, m_lastRaycastHitPoint), 0);
        m_lastRaycastHitPoint = hitPoint;
        if (hits.Count > 0 && first.Object is not null) WriteDebug("Raycast hit " + first.Object.Name);
        hits.Clear();
        return p;
    }

    private void ProcessPress(PointerData p)
    {
        if (!m_isButtonPressedChanged) return;
        SceneObject? current = p.PointerCurrentRaycast.Object;
        if (m_isButtonPressed)
        {
            p.EligibleForClick = true;
            // Drops this update's movement, so ProcessDrag returns early in the update of the
            // press.
            p.Delta = Vector2.Zero;
            p.UseDragThreshold = true;
            p.PressPosition = p.Position;
            p.PointerPressRaycast = p.PointerCurrentRaycast;
            EventSystem? system = EventSystem;
            if (system is not null && UiEvents.GetEventHandler<ISelectHandler>(current) != system.CurrentSelectedObject) system.SetSelectedObject(null, p);
            // When nothing takes the pointer down, the click handler becomes the press target, so
            // that the comparison on release can still match it.
            SceneObject? receiver = UiEvents.ExecuteUpwards(current, p, UiEvents.PointerDown) ?? UiEvents.GetEventHandler<IPointerClickHandler>(current);
            p.PointerPress = receiver;
            m_pressedDistance = 0;
            p.RawPointerPress = current;
            p.ClickTime = Time.UnscaledTime;
            p.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(current);
            if (p.PointerDrag is not null) UiEvents.Execute(p.PointerDrag, p, UiEvents.InitialiseDrag);
            return;
        }
        UiEvents.Execute(p.PointerPress, p, UiEvents.PointerUp);
        SceneObject? clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the release to find the same handler as the press, with the press not
        // cancelled by a drag; otherwise a running drag is dropped on what lies under the centre.
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            UiEvents.Execute(p.PointerPress, p, UiEvents.PointerClick);
        else if (p.PointerDrag is not null && p.Dragging)
            UiEvents.ExecuteUpwards(current, p, UiEvents.Drop);
        p.EligibleForClick = false;
        p.PointerPress = null;
        m_pressedDistance = 0;
        p.RawPointerPress = null;
        // EndDrag follows Drop and must go out before the drag state is cleared.
        if (p.PointerDrag is not null && p.Dragging) UiEvents.Execute(p.PointerDrag, p, UiEvents.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
        if (current != p.PointerEnter)
        {
            HandlePointerExitAndEnter(p, null);
            HandlePointerExitAndEnter(p, current);
        }
    }

    private void ProcessDrag(PointerData p)
    {
        WriteDebug(p.Delta.LengthSquared().ToString(CultureInfo.InvariantCulture));
        // An update without movement sends no drag event, even in the middle of a drag.
        if (p.Delta == Vector2.Zero || p.PointerDrag is null) return;
        if (!p.Dragging)
        {
            // With the threshold at 0.1, a hit point moving 0.2 units per update adds 0.04 each
            // time: 0.04, 0.08, then 0.12 starts the drag on the third update.
            m_pressedDistance += p.Delta.X;
            if (!ShouldStartDrag(p)) return;
            UiEvents.Execute(p.PointerDrag, p, UiEvents.BeginDrag);
            p.Dragging = true;
        }
        // A drag target other than the pressed object cancels the press: it gets its pointer up
        // now, and no click follows on release.
        if (p.PointerPress != p.PointerDrag)
        {
            UiEvents.Execute(p.PointerPress, p, UiEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        UiEvents.Execute(p.PointerDrag, p, UiEvents.Drag);
    }
}
