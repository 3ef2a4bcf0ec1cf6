/*
 * Turns finger and wheel events on a scroll view's content into panning and scaling.
 * OnInitialiseDrag registers a finger in m_drags and takes the pinch baseline when a second one
 * joins; OnDrag then forwards to the scroll view or pinches, and Release hands panning to the
 * finger that stays. Wheel and pinch both end in ZoomAbout, which sets the scale first and then
 * shifts the content by the ratio of new to old zoom. A finger that leaves m_drags must leave
 * m_lastDragFrame too.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// Makes the content of a scroll view zoomable: one finger pans through the scroll view, two fingers
/// pinch-zoom about the other finger while panning by their common movement, and the wheel zooms about
/// the pointer. The zoom stays between the scale the content had when created and <see cref="maxZoom"/> times it.
/// </summary>
public class UIZoomImage : Component, IInitialiseDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public Vector3 initialScale = Vector3.One;
    protected List<PointerData> m_drags = new();
    /// <summary>
    /// Scale and finger distance when the second finger went down; OnDrag measures the pinch
    /// against this pair, not against the previous frame.
    /// </summary>
    protected float m_initialPinchScale;
    protected float m_initialPinchDistance;
    /// <summary>
    /// Frame of each finger's latest drag, 0 until it moves; equal frames tell OnDrag that both
    /// fingers have moved.
    /// </summary>
    protected Dictionary<PointerData, int> m_lastDragFrame = new();
    protected RectTransform? m_rect;
    protected ScrollView? m_scroll;
    public float zoomSpeed = 0.1f;
    public float maxZoom = 10f;
    public UiAction m_onDragStartEvent = new();

    public bool SupressPlayerInput { get; set; }

    public float CurrentZoom => Transform.LocalScale.X;

    public float MaxZoom => initialScale.X * maxZoom;

    public int FingerCount => m_drags.Count;

    protected override void OnCreated()
    {
        m_drags = new List<PointerData>();
        m_lastDragFrame = new Dictionary<PointerData, int>();
        initialScale = Transform.LocalScale;
        m_rect = SceneObject.GetComponent<RectTransform>();
        // The search starts at the parent, so a ScrollView on this object itself is not picked.
        // Without one, zooming still works and the forwarding calls are skipped.
        m_scroll = Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
    }

    protected override void OnDisabled()
    {
        // Release switches inertia off and leaves RestoreInertia to switch it on again; doing it
        // here means a disabled object does not depend on that routine finishing.
        if (m_scroll is not null) m_scroll.Inertia = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // Fingers are dropped without Release; an end event that still arrives later is ignored by
        // the Contains check in OnEndDrag.
        m_drags.Clear();
        m_lastDragFrame.Clear();
    }

    public void SetMaxZoomScale(float max) => maxZoom = max;

    public void SetMinZoomScale(float min)
    {
        // Keeps the absolute upper limit where it was: from scale 1 with maxZoom 10, a min of 0.5
        // gives maxZoom 20, and 0.5 x 20 is still 10. This must run before initialScale is
        // overwritten, and min must not be zero because it divides.
        maxZoom = initialScale.X / min * maxZoom;
        initialScale = new Vector3(min);
    }

    public Vector3 ClampDesiredScale(Vector3 s) => new(
        MathF.Min(initialScale.X * maxZoom, MathF.Max(initialScale.X, s.X)),
        MathF.Min(initialScale.Y * maxZoom, MathF.Max(initialScale.Y, s.Y)),
        MathF.Min(initialScale.Z * maxZoom, MathF.Max(initialScale.Z, s.Z)));

    public void ApplyScale(float s) => Transform.LocalScale = ClampDesiredScale(new Vector3(s));

    /// <summary>
    /// Goes past the limits, but the next wheel step or pinch clamps the scale back into range.
    /// </summary>
    public void ApplyScaleUnclamped(float s) => Transform.LocalScale = new Vector3(s);

    /// <summary>Keeps the zoomed content covering the viewport: the position clamped to half the overhang either way.</summary>
    public Vector3 RestrictScrollPos(Vector3 position, float zoom)
    {
        if (m_rect is null) return position;
        RectTransform viewport = m_scroll?.Viewport ?? m_scroll?.ViewRect ?? m_rect;
        float wc = m_rect.Rect.Width, hc = m_rect.Rect.Height, wv = viewport.Rect.Width, hv = viewport.Rect.Height;
        // Content 400 wide at zoom 2 in a viewport of 300 may move (800 - 300) / 2 = 250 either
        // way. Content smaller than the viewport gets 0, which pins it to the centre.
        float rx = MathF.Max(0, (wc * zoom - wv) / 2), ry = MathF.Max(0, (hc * zoom - hv) / 2);
        return new Vector3(Math.Clamp(position.X, -rx, rx), Math.Clamp(position.Y, -ry, ry), position.Z);
    }

    /// <summary>Sets a new scale keeping the point <paramref name="pivot"/> (local point x scale) where it is.</summary>
    private void ZoomAbout(Vector3 pivot, Vector3 before, float zoomBefore, Action setScale)
    {
        // The scale is set first because the setter may clamp it, and the shift has to use the
        // zoom really reached.
        setScale();
        float zoomAfter = CurrentZoom;
        if (zoomBefore == 0) return;
        // With pivot 100, position 0 and zoom going from 1 to 2, the content moves to 100 + 0 -
        // 200 = -100, before the clamp to the viewport.
        Transform.LocalPosition = RestrictScrollPos(pivot + before - pivot * zoomAfter / zoomBefore, zoomAfter);
    }

    private Vector3 PivotAt(Vector2 screen, Camera? camera)
    {
        // A zero pivot makes ZoomAbout keep the current position, apart from the clamp.
        if (m_rect is null || !UiSpace.ScreenPointToLocalPointInRectangle(m_rect, screen, camera, out Vector2 local)) return Vector3.Zero;
        return new Vector3(local, 0) * CurrentZoom;
    }

    public void OnScroll(PointerData eventData)
    {
        Vector3 scale = ClampDesiredScale(Transform.LocalScale + Vector3.One * eventData.ScrollDelta.Y * zoomSpeed);
        ZoomAbout(PivotAt(eventData.Position, eventData.PressEventCamera), Transform.LocalPosition, CurrentZoom, () => Transform.LocalScale = scale);
    }

    private static bool Stale(PointerData e) => !e.PointerPress.IsAlive() && !e.PointerDrag.IsAlive();

    public void OnInitialiseDrag(PointerData eventData)
    {
        if (SupressPlayerInput) return;
        m_onDragStartEvent.Invoke();
        m_scroll?.OnInitialiseDrag(eventData);
        // Runs backwards because RemoveAt shifts the later entries. A new press replaces an older
        // entry with the same pointer id.
        for (int i = m_drags.Count - 1; i >= 0; i--)
        {
            PointerData d = m_drags[i];
            if (d.PointerId == eventData.PointerId || (d != eventData && Stale(d)))
            {
                m_drags.RemoveAt(i);
                m_lastDragFrame.Remove(d);
            }
        }
        m_drags.Add(eventData);
        m_lastDragFrame[eventData] = 0;
        if (m_drags.Count == 2)
        {
            m_initialPinchScale = Transform.LocalScale.X;
            m_initialPinchDistance = Vector2.Distance(m_drags[0].Position, m_drags[1].Position);
        }
    }

    public void OnBeginDrag(PointerData eventData)
    {
        if (SupressPlayerInput) return;
        if (m_drags.Count == 1) m_scroll?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerData eventData)
    {
        if (SupressPlayerInput) return;
        m_lastDragFrame[eventData] = Time.FrameCount;
        // Loops over a copy, since Release removes from m_drags.
        foreach (PointerData d in m_drags.ToArray())
            if (Stale(d)) Release(d);
        if (m_drags.Count == 1)
        {
            m_scroll?.OnDrag(eventData);
            return;
        }
        // Three or more fingers do nothing, and a zero starting distance could not be divided by
        // below.
        if (m_drags.Count != 2 || m_initialPinchDistance == 0) return;
        PointerData a = m_drags[0], b = m_drags[1];
        // When both fingers move in one frame, only the second event finds equal frames, so the
        // common pan is applied once.
        if (m_lastDragFrame.GetValueOrDefault(a) == m_lastDragFrame.GetValueOrDefault(b))
        {
            // Pan by the fingers' common movement across the line between them (their spread is the zoom).
            Vector2 along = (a.Position - a.Delta) - (b.Position - b.Delta);
            if (along.LengthSquared() > 0)
            {
                Vector2 n = Vector2.Normalize(along);
                var q = new Vector2(n.Y, -n.X);
                // For fingers side by side, q is vertical; if one moves up 4 and the other 6, r *
                // q is their mean, 5 up. Movement along the line adds nothing.
                float r = (Vector2.Dot(a.Delta, q) + Vector2.Dot(b.Delta, q)) * 0.5f;
                Vector2 position = eventData.Position;
                eventData.Position = position - r * q;
                m_scroll?.OnBeginDrag(eventData);
                // The true position must be back before the drag is forwarded and before the
                // finger distance is measured below.
                eventData.Position = position;
                m_scroll?.OnDrag(eventData);
            }
        }
        PointerData other = eventData == a ? b : a;
        Vector3 pivot = PivotAt(other.Position, eventData.PressEventCamera);
        float distance = Vector2.Distance(a.Position, b.Position);
        // Starting at scale 1.5 with fingers 200 apart, a spread to 300 asks for 1.5 x 300 / 200 =
        // 2.25, which ApplyScale then clamps.
        ZoomAbout(pivot, Transform.LocalPosition, CurrentZoom, () => ApplyScale(m_initialPinchScale * distance / m_initialPinchDistance));
    }

    public void OnEndDrag(PointerData eventData)
    {
        if (SupressPlayerInput || !m_drags.Contains(eventData)) return;
        Release(eventData);
    }

    private void Release(PointerData finger)
    {
        m_drags.Remove(finger);
        m_lastDragFrame.Remove(finger);
        if (m_scroll is null) return;
        if (m_drags.Count == 0)
        {
            m_scroll.OnEndDrag(finger);
        }
        else if (m_drags.Count == 1)
        {
            // The remaining finger carries on panning, without the fling the pinch's last movement would give.
            m_scroll.OnBeginDrag(m_drags[0]);
            // Inertia stays off for 0.1 seconds, until RestoreInertia turns it on.
            m_scroll.Inertia = false;
            if (IsActiveAndEnabled) StartRoutine(RestoreInertia());
        }
    }

    private IEnumerator RestoreInertia()
    {
        yield return Wait.Seconds(0.1f);
        if (m_scroll is not null) m_scroll.Inertia = true;
    }
}
