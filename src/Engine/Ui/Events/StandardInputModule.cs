/*
 * Polls the input source once a frame and turns it into UI events. Process sends the update event
 * to the selected object, then handles touches or the mouse, then the navigation keys. Each
 * pointer's state stays in PointerTable between frames: GetPointer fetches it, a raycast sets its
 * current target, and ProcessPress, ProcessMove and ProcessDrag compare that target with the
 * stored state to decide which events to send. A handler may switch the event system off midway,
 * which empties the table through DeactivateModule, so StillActive is tested between stages.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// The desktop input module: the mouse's three buttons as pointers (ids -1, -2, -3), the wheel as
/// scroll, arrows as moves, Enter as submit and Escape as cancel for the selected object. While
/// the pinch stand-in runs, its two synthesised fingers are processed as touch pointers instead.
/// </summary>
public class StandardInputModule : InputModuleBase
{
    /// <summary>
    /// Negative, so mouse pointers share PointerTable with finger ids, which start at 0, without
    /// colliding.
    /// </summary>
    public const int LeftId = -1, RightId = -2, MiddleId = -3;
    const float k_doubleClickTime = 0.3f;
    static readonly (int Id, PointerButton Button)[] s_otherButtons = [(RightId, PointerButton.Right), (MiddleId, PointerButton.Middle)];

    Owned<Dictionary<int, PointerData>> m_pointerTable;

    Dictionary<int, PointerData> PointerTable => m_pointerTable.Get(this, static () => []);
    Vector2 m_lastMouse;
    bool m_hadMouse;

    /// <summary>Process the mouse even while the window has no focus.</summary>
    public bool ProcessWithoutFocus { get; set; } = true;

    /// <summary>The pointers this module tracks, by id.</summary>
    public IReadOnlyDictionary<int, PointerData> Pointers => PointerTable;

    public override bool IsPointerOverObject(int pointerId) =>
        PointerTable.TryGetValue(pointerId, out var p) && p.PointerEnter is not null;

    public override void ActivateModule()
    {
        // Taking the position now keeps movement made while the module was inactive out of the
        // first delta.
        m_lastMouse = UiInput.Source.MousePosition;
        m_hadMouse = true;
        // A live selection wins over FirstSelectedObject. If it is already selected,
        // SetSelectedObject returns early and no event is sent.
        var selected = EventSystem?.CurrentSelectedObject ?? EventSystem?.FirstSelectedObject;
        if (selected is not null) EventSystem!.SetSelectedObject(selected, GetBaseEventData());
    }

    /// <summary>
    /// Lets go of everything: pressed objects get pointer-up, hovered ones exit, the pointers are
    /// forgotten and the selection is cleared. A drag in progress gets no end-drag here; a module
    /// that needs one sends it before calling this.
    /// </summary>
    public override void DeactivateModule()
    {
        // Loops over a copy, because a pointer added from within a handler would invalidate a live
        // enumeration.
        foreach (var p in PointerTable.Values.ToArray())
        {
            if (p.PointerPress is not null) UiEvents.Execute(p.PointerPress, p, UiEvents.PointerUp);
            HandlePointerExitAndEnter(p, null);
        }
        PointerTable.Clear();
        var es = EventSystem;
        // When a select or deselect handler caused the deactivation, a nested SetSelectedObject
        // would only log an error, so the selection is left to the call in progress.
        if (es is not null && !es.AlreadySelecting) es.SetSelectedObject(null, GetBaseEventData());
    }

    public override void Process()
    {
        var es = EventSystem;
        if (es is null) return;
        if (!ProcessWithoutFocus && !Application.IsFocused) return;
        // A used update event suppresses both move and submit or cancel for this frame; a used
        // move suppresses submit and cancel.
        bool used = SendUpdateEventToSelectedObject();
        if (!StillActive) return;
        if (UiTouches.PinchActive) ProcessTouches();
        else if (UiInput.Source.MousePresent) ProcessMouse();
        if (!StillActive) return;
        if (es.SendNavigationEvents)
        {
            if (!used) used = SendMoveEventToSelectedObject();
            if (!used) SendSubmitEventToSelectedObject();
        }
    }

    /// <summary>
    /// False once a handler run by this frame's processing switched the event system off (a click that
    /// closes the UI input gate): the module was deactivated and its pointers forgotten, so it stops.
    /// </summary>
    bool StillActive => EventSystem is { } es && es.IsActiveAndEnabled && es.CurrentInputModule == this;

    protected bool SendUpdateEventToSelectedObject()
    {
        var selected = EventSystem?.CurrentSelectedObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        UiEvents.Execute(selected, data, UiEvents.UpdateSelected);
        // The event object is shared, so Used must be read before another GetBaseEventData call
        // resets it.
        return data.Used;
    }

    AxisEventData? m_axisEventData;

    protected bool SendMoveEventToSelectedObject()
    {
        var input = UiInput.Source;
        var dir = MoveDirection.None;
        var v = Vector2.Zero;
        // The first match wins when several arrows go down in one frame: Left with Up gives Left
        // and (-1, 0). KeyDown is true only in the frame of the press, so holding an arrow does
        // not repeat the move.
        if (input.KeyDown(UiKey.Left)) { dir = MoveDirection.Left; v = -Vector2.UnitX; }
        else if (input.KeyDown(UiKey.Right)) { dir = MoveDirection.Right; v = Vector2.UnitX; }
        else if (input.KeyDown(UiKey.Up)) { dir = MoveDirection.Up; v = Vector2.UnitY; }
        else if (input.KeyDown(UiKey.Down)) { dir = MoveDirection.Down; v = -Vector2.UnitY; }
        if (dir == MoveDirection.None) return false;
        // One kept event, as for the base event data: the arrow keys also drive the car, so moves come often.
        if (m_axisEventData is null || m_axisEventData.EventSystem != EventSystem) m_axisEventData = new AxisEventData(EventSystem);
        var data = m_axisEventData;
        data.Reset();
        data.MoveDirection = dir;
        data.MoveVector = v;
        UiEvents.Execute(EventSystem?.CurrentSelectedObject, data, UiEvents.Move);
        return data.Used;
    }

    protected bool SendSubmitEventToSelectedObject()
    {
        var selected = EventSystem?.CurrentSelectedObject;
        if (selected is null) return false;
        var input = UiInput.Source;
        // One event serves both keys, so if Enter and Escape go down together, Used tells that
        // either was taken.
        var data = GetBaseEventData();
        if (input.KeyDown(UiKey.Enter)) UiEvents.Execute(selected, data, UiEvents.Submit);
        if (input.KeyDown(UiKey.Escape)) UiEvents.Execute(selected, data, UiEvents.Cancel);
        return data.Used;
    }

    PointerData GetPointer(int id, PointerButton button)
    {
        // The button is stored only when the pointer is created; later calls with the same id
        // return the kept state as it is.
        if (!PointerTable.TryGetValue(id, out var p))
        {
            p = new PointerData(EventSystem) { PointerId = id, Button = button };
            PointerTable[id] = p;
        }
        return p;
    }

    void Raycast(PointerData p)
    {
        EventSystem!.RaycastAll(p, RaycastResultCache);
        // RaycastAll has sorted the hits, so the first with an object is the topmost. With no hit
        // this is a default UiHit, whose Object is null, and that clears last frame's target.
        p.PointerCurrentRaycast = FindFirstRaycast(RaycastResultCache);
        RaycastResultCache.Clear();
    }

    protected void ProcessMouse()
    {
        var input = UiInput.Source;
        var pos = input.MousePosition;
        // The first reading has no earlier position and gives zero. Later, going from (100, 50) to
        // (104, 47) gives (4, -3).
        var delta = m_hadMouse ? pos - m_lastMouse : Vector2.Zero;
        m_lastMouse = pos;
        m_hadMouse = true;

        var left = GetPointer(LeftId, PointerButton.Left);
        left.Reset();
        left.Position = pos;
        left.Delta = delta;
        left.ScrollDelta = input.ScrollDelta;
        Raycast(left);
        foreach (var (id, button) in s_otherButtons)
        {
            var p = GetPointer(id, button);
            p.Reset();
            p.Position = pos;
            p.Delta = delta;
            p.ScrollDelta = Vector2.Zero;
            // The buttons share one position, so the left pointer's raycast serves all three.
            p.PointerCurrentRaycast = left.PointerCurrentRaycast;
        }

        ProcessPress(left, input.MouseButtonDown(0), input.MouseButtonUp(0));
        if (!StillActive) return;
        // Only the left pointer follows hover every frame; the other two change their entered
        // object in ProcessPress.
        ProcessMove(left);
        ProcessDrag(left);
        for (int b = 1; b <= 2; b++)
        {
            if (!StillActive) return;
            // Both ids were added by the loop above. The StillActive test has to come first, since
            // after a deactivation the table is empty and this lookup would throw.
            var p = PointerTable[b == 1 ? RightId : MiddleId];
            ProcessPress(p, input.MouseButtonDown(b), input.MouseButtonUp(b));
            if (!StillActive) return;
            ProcessDrag(p);
        }
        if (left.IsScrolling)
        {
            var handler = UiEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.Object);
            UiEvents.ExecuteUpwards(handler, left, UiEvents.Scroll);
        }
    }

    protected void ProcessTouches()
    {
        foreach (var t in UiTouches.All)
        {
            var p = GetPointer(t.FingerId, PointerButton.Left);
            p.Reset();
            bool pressed = t.Phase == TouchPhase.Began;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
            // Has to run before Position is overwritten, as that still holds the previous update's
            // value: (200, 100) to (206, 100) gives (6, 0). A new finger has no previous position.
            p.Delta = pressed ? Vector2.Zero : t.Position - p.Position;
            p.Position = t.Position;
            p.ScrollDelta = Vector2.Zero;
            Raycast(p);
            ProcessPress(p, pressed, released);
            if (!StillActive) return;
            if (!released)
            {
                ProcessMove(p);
                ProcessDrag(p);
            }
            else
            {
                // Runs after ProcessPress, so up, click and drop are sent before exit. The finger
                // is then forgotten, and a later touch with the same id starts from fresh state.
                HandlePointerExitAndEnter(p, null);
                PointerTable.Remove(t.FingerId);
            }
        }
    }

    /// <summary>Press and release of one pointer: down, click handler, potential drag; up, click, drop, end drag.</summary>
    protected void ProcessPress(PointerData p, bool pressed, bool released)
    {
        var over = p.PointerCurrentRaycast.Object;
        if (pressed)
        {
            p.EligibleForClick = true;
            // With no movement on the press frame, the ProcessDrag call that follows returns early
            // and cannot begin a drag.
            p.Delta = Vector2.Zero;
            p.Dragging = false;
            p.UseDragThreshold = true;
            p.PressPosition = p.Position;
            p.PointerPressRaycast = p.PointerCurrentRaycast;
            // Comes before pointer-down, so a handler that selects its object there is not
            // deselected again by the same press.
            DeselectIfSelectionChanged(over, p);
            if (p.PointerEnter != over)
            {
                HandlePointerExitAndEnter(p, over);
                p.PointerEnter = over;
            }
            var newPressed = UiEvents.ExecuteUpwards(over, p, UiEvents.PointerDown);
            var newClick = UiEvents.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;
            float now = Time.UnscaledTime;
            if (newPressed is not null && newPressed == p.PointerPress)
                p.ClickCount = now - p.ClickTime < k_doubleClickTime ? p.ClickCount + 1 : 1;
            else
                p.ClickCount = 1;
            p.ClickTime = now;
            p.PointerPress = newPressed;
            p.RawPointerPress = over;
            p.PointerClick = newClick;
            // Looked up apart from the press target, so a child can take the press while an
            // ancestor takes the drag; ProcessDrag settles that case.
            p.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(over);
            if (p.PointerDrag is not null) UiEvents.Execute(p.PointerDrag, p, UiEvents.InitialiseDrag);
        }
        // Not an else: a button that went down and up within one frame runs both blocks and can
        // still click.
        if (released)
        {
            UiEvents.Execute(p.PointerPress, p, UiEvents.PointerUp);
            var clickHandler = UiEvents.GetEventHandler<IPointerClickHandler>(over);
            // The click handler under the pointer must be the one found at the press. Pressing A
            // and releasing over B sends up to A and no click.
            if (p.PointerClick is not null && p.PointerClick == clickHandler && p.EligibleForClick)
                UiEvents.Execute(p.PointerClick, p, UiEvents.PointerClick);
            if (p.PointerDrag is not null && p.Dragging)
                UiEvents.ExecuteUpwards(over, p, UiEvents.Drop);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
            p.PointerClick = null;
            // Drop has already gone to the object under the pointer. Dragging and PointerDrag are
            // cleared only afterwards, so the end-drag handler still sees them set.
            if (p.PointerDrag is not null && p.Dragging)
                UiEvents.Execute(p.PointerDrag, p, UiEvents.EndDrag);
            p.Dragging = false;
            p.PointerDrag = null;
            if (over != p.PointerEnter)
            {
                // Passing null first exits every hovered object; a direct change would leave out
                // the ancestors that the old and new targets share.
                HandlePointerExitAndEnter(p, null);
                HandlePointerExitAndEnter(p, over);
            }
        }
    }

    protected void ProcessMove(PointerData p) => HandlePointerExitAndEnter(p, p.PointerCurrentRaycast.Object);

    protected void ProcessDrag(PointerData p)
    {
        if (!p.IsPointerMoving || p.PointerDrag is null) return;
        if (!p.Dragging && ShouldStartDrag(p))
        {
            // Dragging is still false while this handler runs. The first drag frame sends both
            // begin-drag and drag.
            UiEvents.Execute(p.PointerDrag, p, UiEvents.BeginDrag);
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        // The drag belongs to another object than the press, so the pressed object gets its
        // pointer-up now and the coming release cannot click.
        if (p.PointerPress != p.PointerDrag)
        {
            UiEvents.Execute(p.PointerPress, p, UiEvents.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        UiEvents.Execute(p.PointerDrag, p, UiEvents.Drag);
    }

    bool ShouldStartDrag(PointerData p)
    {
        // ProcessPress sets the flag before sending InitialiseDrag, so a handler of that event can
        // turn it off and let the first movement start the drag.
        if (!p.UseDragThreshold) return true;
        float t = EventSystem?.DragThreshold ?? 10;
        // Compares squared straight-line distance from the press point, not the path travelled.
        // With a threshold of 10, an offset of (6, 8) gives 100 and starts a drag, while (6, 7)
        // gives 85 and does not.
        return (p.PressPosition - p.Position).LengthSquared() >= t * t;
    }

    protected void DeselectIfSelectionChanged(SceneObject? current, UiEventData data)
    {
        // Only clears the selection, and only when the select handler found for the pressed object
        // is not the selected one; selecting the new object is left to other code.
        var selectHandler = UiEvents.GetEventHandler<ISelectHandler>(current);
        var es = EventSystem;
        if (es is not null && selectHandler != es.CurrentSelectedObject) es.SetSelectedObject(null, data);
    }
}
