/*
 * Scrolls a content rectangle by turning pointer and wheel input into anchored positions and
 * finishing the motion once a frame. OnBeginDrag records where pointer and content started, OnDrag
 * places the content relative to that, and OnAfterFrame applies spring-back or inertia, estimates
 * the fling velocity during a drag and raises OnValueChanged. Limits are worked out from two
 * bounds, view and content, both in the viewport's local space. UpdateBounds must have run since
 * the last move before CalculateOffset or the normalised maths uses them.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the scroll wheel, with elastic
/// or clamped edges and inertia after a fling. Positions are the content's anchored position;
/// the normalised position is 0..1 per axis (0 = left / bottom).
/// </summary>
public sealed class ScrollView : Component, IInitialiseDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Being a record struct, it compares by value, which OnAfterFrame relies on to notice a
    /// changed view or content.
    /// </summary>
    readonly record struct Bounds(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Centre => (Min + Max) * 0.5f;
    }

    Vector2 m_velocity;
    /// <summary>
    /// The scrolling flag lasts from a wheel event to the end of the next OnAfterFrame that has
    /// content, and only slows the elastic spring during that time.
    /// </summary>
    bool m_dragging, m_scrolling;
    Vector2 m_pointerStartLocal, m_contentStartPosition;
    Bounds m_viewBounds, m_contentBounds, m_prevViewBounds, m_prevContentBounds;
    /// <summary>
    /// State at the end of the last OnAfterFrame, used both to detect changes and to measure drag
    /// speed. It means nothing until m_hasPrev is set.
    /// </summary>
    Vector2 m_prevPosition;
    bool m_hasPrev;
    Owned<UiAction<Vector2>> m_onValueChanged;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;
    /// <summary>Seconds the elastic edge takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second of free movement.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;

    public UiAction<Vector2> OnValueChanged => m_onValueChanged.Get(this, static () => new UiAction<Vector2>());

    public Vector2 Velocity
    {
        get => m_velocity;
        // A value set here moves the content from the next OnAfterFrame on; with Inertia off it is
        // zeroed there instead, unless an elastic spring is using it.
        set => m_velocity = value;
    }

    public bool IsDragging => m_dragging;

    /// <summary>
    /// Reading this can add a RectTransform to the object when neither a viewport nor a rectangle
    /// of its own exists.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Stops the content where it is (no more inertia).</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    public Vector2 NormalisedPosition
    {
        get => new(HorizontalNormalisedPosition, VerticalNormalisedPosition);
        set
        {
            SetNormalisedPosition(value.X, 0);
            SetNormalisedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalisedPosition
    {
        get => GetNormalisedPosition(0);
        set => SetNormalisedPosition(value, 0);
    }

    public float VerticalNormalisedPosition
    {
        get => GetNormalisedPosition(1);
        set => SetNormalisedPosition(value, 1);
    }

    float GetNormalisedPosition(int axis)
    {
        UpdateBounds();
        float content = Get(m_contentBounds.Size, axis), view = Get(m_viewBounds.Size, axis);
        float cMin = Get(m_contentBounds.Min, axis), vMin = Get(m_viewBounds.Min, axis);
        // Content that just fits has no scroll range, and dividing by it would fail, so the answer
        // is one end or the other. Otherwise, a view starting at 0 and 100 long over content
        // starting at -50 and 300 long gives 50 / 200 = 0.25.
        if (content <= view) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (content - view);
    }

    void SetNormalisedPosition(float value, int axis)
    {
        if (Content is null) return;
        // Comes before the measuring because layouts can resize the content, and the hidden length
        // depends on that size.
        CanvasUpdates.PerformUpdate();
        UpdateBounds();
        float hidden = Get(m_contentBounds.Size, axis) - Get(m_viewBounds.Size, axis);
        // Inverse of the getter: value 0.25 with 200 hidden and the view starting at 0 puts the
        // content's start at -50. The value is not clamped, so one outside 0..1 places the content
        // past its edge.
        float contentMin = Get(m_viewBounds.Min, axis) - value * hidden;
        var lp = Content.Transform.LocalPosition;
        float current = axis == 0 ? lp.X : lp.Y;
        float target = current + contentMin - Get(m_contentBounds.Min, axis);
        if (MathF.Abs(target - current) > 0.01f)
        {
            if (axis == 0) lp.X = target; else lp.Y = target;
            Content.Transform.LocalPosition = lp;
            // Without this, leftover inertia would carry the content away from the position just
            // set. Only the axis that moved is stopped.
            if (axis == 0) m_velocity.X = 0; else m_velocity.Y = 0;
            UpdateBounds();
        }
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        m_viewBounds = new Bounds(vr.Min, vr.Max);
        if (Content is null)
        {
            // Without content the bounds are empty, so the getter takes its "fits" branch rather
            // than dividing.
            m_contentBounds = default;
            return;
        }
        // Content corners in the viewport's space.
        var toView = Content.Transform.LocalToWorld * view.Transform.WorldToLocal;
        // Starts inside out so that the first corner replaces both limits. Going through all four
        // corners gives an upright box even when the content is rotated or scaled against the
        // view.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetLocalCorners(corners);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view behaves as if padded to the view's size around its pivot.
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var pivot = Content.Pivot;
        // The shift keeps the pivot's side in place. In a view 100 wide, content at 10..50 with
        // pivot 0 has an excess of 60, so its centre goes from 30 to 60 and the bounds become
        // 10..110; with pivot 1 they become -50..50.
        var excess = m_viewBounds.Size - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = m_viewBounds.Size.X;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = m_viewBounds.Size.Y;
        }
        m_contentBounds = new Bounds(centre - size * 0.5f, centre + size * 0.5f);
    }

    /// <summary>How far the content would have to move (after moving by delta) to sit inside the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = m_contentBounds.Min;
        var max = m_contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = m_viewBounds.Max.X - max.X;
            float minOffset = m_viewBounds.Min.X - min.X;
            // Negative when the left edge has come inside the view, positive when the right edge
            // has. For a view of 0..100, content at 20..320 gives -20 and content at -250..50
            // gives 50. The small tolerance keeps rounding errors from counting as an overrun.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = m_viewBounds.Max.Y - max.Y;
            float minOffset = m_viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        // An axis that is switched off keeps its current coordinate, whatever the caller worked
        // out for it.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            // Keeps the bounds in step with the content, so callers can go on to use them after a
            // move.
            UpdateBounds();
        }
    }

    public void OnInitialiseDrag(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        m_velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        m_pointerStartLocal = Vector2.Zero;
        UiSpace.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out m_pointerStartLocal);
        // OnDrag measures from this fixed pair rather than from the previous event, so clamping or
        // stretching along the way does not build up into drift between pointer and content.
        m_contentStartPosition = Content.AnchoredPosition;
        m_dragging = true;
    }

    public void OnEndDrag(PointerData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // The velocity is left alone, so OnAfterFrame can carry on with the fling.
        m_dragging = false;
    }

    public void OnDrag(PointerData eventData)
    {
        if (!m_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        if (!UiSpace.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = m_contentStartPosition + (local - m_pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Brings the content back to the edge, which is all that clamped movement needs. Elastic
        // movement then gives back a damped part: pulled 100 past the edge of a 100 wide view,
        // offset is -100, RubberDelta returns about -35.5, and the content shows 35.5 past the
        // edge.
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= ScrollMaths.RubberDelta(offset.X, m_viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= ScrollMaths.RubberDelta(offset.Y, m_viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel: one notch moves the content by the sensitivity (up turns show what is above).</summary>
    public void OnScroll(PointerData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        CanvasUpdates.PerformUpdate();
        UpdateBounds();
        var delta = data.ScrollDelta;
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled, the stronger of the two wheel directions drives it, so a
            // sideways wheel still scrolls a vertical view. Y has already been negated, so in a
            // horizontal view an up turn of 1 becomes -1 on X.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.IsScrolling) m_scrolling = true;
        // Only clamped movement is limited here; an elastic view may overshoot and is pulled back
        // by OnAfterFrame.
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == ScrollMovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnAfterFrame()
    {
        if (Content is null) return;
        CanvasUpdates.PerformUpdate();
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A frame without elapsed time moves nothing, and the drag velocity below divides by dt.
        // Change detection still runs.
        if (dt > 0)
        {
            if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (MovementType == ScrollMovementType.Elastic && Get(offset, axis) != 0)
                    {
                        float speed = Get(m_velocity, axis);
                        // While the wheel is turning the spring takes three times as long, 0.3
                        // instead of 0.1 by default, so it resists further notches less.
                        float smooth = m_scrolling ? Elasticity * 3 : Elasticity;
                        float cur = Get(position, axis);
                        Set(ref position, axis, ScrollMaths.SmoothDamp(cur, cur + Get(offset, axis), ref speed, smooth, dt));
                        if (MathF.Abs(speed) < 1) speed = 0;
                        Set(ref m_velocity, axis, speed);
                    }
                    else if (Inertia)
                    {
                        float v = ScrollMaths.Decay(Get(m_velocity, axis), DecelerationRate, dt);
                        Set(ref m_velocity, axis, v);
                        // Uses the velocity after decay. At a rate of 0.135, a speed of 1000 falls
                        // to about 367 after half a second.
                        Set(ref position, axis, Get(position, axis) + v * dt);
                    }
                    else Set(ref m_velocity, axis, 0);
                }
                if (MovementType == ScrollMovementType.Clamped)
                {
                    // Checked again with the planned move included, since the offset taken at the
                    // start only covers where the content was.
                    offset = CalculateOffset(position - Content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (m_dragging && Inertia && m_hasPrev)
            {
                var newVelocity = (Content.AnchoredPosition - m_prevPosition) / dt;
                // Blends towards the measured speed so that one jerky frame does not decide the
                // fling: a frame of 0.02 s takes 20% of the new value, and from 0.1 s on it
                // replaces the old one. Holding still before release lets the speed fade.
                m_velocity = Vector2.Lerp(m_velocity, newVelocity, MathF.Min(1, dt * 10));
            }
        }
        if (!m_hasPrev || m_viewBounds != m_prevViewBounds || m_contentBounds != m_prevContentBounds || Content.AnchoredPosition != m_prevPosition)
        {
            // The first pass only records the state and raises nothing. Snapshots are taken after
            // the listeners run, so a normalised position set by a listener is recorded with them
            // and does not by itself raise the event again next frame.
            if (m_hasPrev) OnValueChanged.Invoke(NormalisedPosition);
            m_prevViewBounds = m_viewBounds;
            m_prevContentBounds = m_contentBounds;
            m_prevPosition = Content.AnchoredPosition;
            m_hasPrev = true;
        }
        m_scrolling = false;
    }

    protected override void OnDisabled()
    {
        // A drag cut off by disabling does not resume later: OnDrag ignores events until a new
        // OnBeginDrag.
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }
}
