/*
 * Turns presses, drags and arrow moves into a number between two limits, and shows that number
 * through the anchors of a fill and a handle. Pointer input becomes a 0..1 position in UpdateDrag,
 * NormalisedValue scales it to the limits, and Set clamps, stores, redraws and notifies, in that
 * order. Arrow moves enter through Value and meet the same Set. A press has to come before its
 * drags, because it sets the grip offset that they subtract.
 */
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle, set by dragging or the arrow keys.</summary>
public class Slider : Selectable, IDragHandler, IInitialiseDragHandler
{
    RectTransform? m_fillRect, m_handleRect;
    float m_min, m_max = 1, m_value;
    bool m_wholeNumbers;
    SliderDirection m_direction;
    /// <summary>
    /// Vector from the handle's centre to the point where it was gripped; zero after a press
    /// elsewhere, which brings the handle's centre to the pointer.
    /// </summary>
    Vector2 m_offset;

    Owned<UiAction<float>> m_onValueChanged;

    public UiAction<float> OnValueChanged => m_onValueChanged.Get(this, static () => new UiAction<float>());

    /// <summary>Stretched from the start to the value inside its parent.</summary>
    public RectTransform? FillRect { get => m_fillRect; set { m_fillRect = value; UpdateVisuals(); } }

    /// <summary>Anchored at the value inside its parent (the area a press or drag is measured in).</summary>
    public RectTransform? HandleRect { get => m_handleRect; set { m_handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => m_direction; set { m_direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set clamps the stored value without telling listeners. It returns early when the value still
    /// fits, yet the position may have moved: 5 in 0..10 sits at 0.5, but at 0 once the minimum is
    /// 5. Hence the second UpdateVisuals.
    /// </summary>
    public float MinValue { get => m_min; set { m_min = value; Set(m_value, false); UpdateVisuals(); } }
    public float MaxValue { get => m_max; set { m_max = value; Set(m_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => m_wholeNumbers; set { m_wholeNumbers = value; Set(m_value, false); UpdateVisuals(); } }

    public float Value
    {
        get => m_wholeNumbers ? MathF.Round(m_value) : m_value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalisedValue
    {
        // Equal limits would divide by zero. Swapped limits work, as the signs cancel: 2.5 between
        // 10 and 0 gives -7.5 / -10 = 0.75.
        get => m_min == m_max ? 0 : Math.Clamp((Value - m_min) / (m_max - m_min), 0, 1);
        set => Value = float.Lerp(m_min, m_max, value);
    }

    int Axis => m_direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so swapped limits are
        // sorted first.
        float lo = MathF.Min(m_min, m_max), hi = MathF.Max(m_min, m_max);
        v = Math.Clamp(v, lo, hi);
        return m_wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // Writing the current value back ends here, so a listener that does so starts no loop.
        if (m_value == v) return;
        m_value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Set(m_value, false);
        UpdateVisuals();
    }

    /// <summary>Moves the fill and handle anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalisedValue;
        int axis = Axis;
        if (m_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed fill holds on to the far end: 0.3 from right to left spans 0.7 to 1.
            if (Reversed) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            m_fillRect.AnchorMin = min;
            m_fillRect.AnchorMax = max;
        }
        if (m_handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float pos = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, pos);
            SetAxis(ref max, axis, pos);
            m_handleRect.AnchorMin = min;
            m_handleRect.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    RectTransform? ClickRect => m_handleRect?.ParentRect ?? m_fillRect?.ParentRect;

    void UpdateDrag(PointerData data, Camera? cam)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        var size = clickRect.Rect.Size;
        float length = Axis == 0 ? size.X : size.Y;
        if (length <= 0) return;
        if (!UiSpace.ScreenPointToLocalPointInRectangle(clickRect, data.Position, cam, out var local)) return;
        // Measured from the area's minimum corner, less the grip offset: a pointer 150 along a 200
        // long area, gripped 10 past the handle's centre, gives 140 / 200 = 0.7.
        local -= clickRect.Rect.Min + m_offset;
        float n = Math.Clamp((Axis == 0 ? local.X : local.Y) / length, 0, 1);
        NormalisedValue = Reversed ? 1 - n : n;
    }

    bool MayDrag(PointerData data) => IsActiveAndEnabled && IsInteractable() && data.Button == PointerButton.Left;

    public override void OnPointerDown(PointerData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        m_offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        if (m_handleRect is not null && UiSpace.RectangleContainsScreenPoint(m_handleRect, eventData.Position, cam)
            && UiSpace.ScreenPointToLocalPointInRectangle(m_handleRect, eventData.Position, cam, out var local))
        {
            // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
            m_offset = local - m_handleRect.Rect.Centre;
        }
        else UpdateDrag(eventData, cam);
    }

    public void OnDrag(PointerData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public void OnInitialiseDrag(PointerData eventData) => eventData.UseDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // A tenth of the signed range, so 0.5 for 0..5; whole numbers need 1, as a smaller step
        // could round back to where it began.
        float step = m_wholeNumbers ? 1 : (m_max - m_min) * 0.1f;
        int sign = (eventData.MoveDirection, Axis) switch
        {
            (MoveDirection.Right, 0) or (MoveDirection.Up, 1) => 1,
            (MoveDirection.Left, 0) or (MoveDirection.Down, 1) => -1,
            _ => 0,
        };
        if (sign == 0)
        {
            base.OnMove(eventData);
            return;
        }
        // Keeps the arrows matched to the screen: from right to left, Left gives -1, flipped to
        // +1, and the value rises.
        if (Reversed) sign = -sign;
        Value += sign * step;
        eventData.Use();
    }
}
