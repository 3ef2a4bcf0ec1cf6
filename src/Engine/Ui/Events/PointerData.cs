using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>The state of one pointer (mouse button or finger) that the UI events pass to handlers.</summary>
public sealed class PointerData : UiEventData
{
    SceneObject? m_pointerPress;

    public PointerData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; 0 and up for fingers.</summary>
    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    /// <summary>Screen position in pixels, origin lower-left.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous update.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    public UiHit PointerCurrentRaycast { get; set; }
    public UiHit PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that got the pointer-down (or the click handler when nobody took it).</summary>
    public SceneObject? PointerPress
    {
        get => m_pointerPress;
        set
        {
            if (m_pointerPress == value) return;
            LastPress = m_pointerPress;
            m_pointerPress = value;
        }
    }

    /// <summary>The previous <see cref="PointerPress"/> (for counting double clicks).</summary>
    public SceneObject? LastPress { get; private set; }
    /// <summary>The object under the pointer when it went down, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerClick { get; set; }
    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The objects the pointer is over, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>The camera the press was seen through (none for an overlay canvas).</summary>
    public Camera? PressEventCamera => UiSpace.EventCamera(PointerPressRaycast.Raycaster?.Canvas);
    public Camera? EnterEventCamera => UiSpace.EventCamera(PointerCurrentRaycast.Raycaster?.Canvas);

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    /// <summary>A copy for forwarding (same state, fresh "used" flag).</summary>
    public PointerData Clone()
    {
        var c = new PointerData(EventSystem)
        {
            PointerId = PointerId, Button = Button, Position = Position, Delta = Delta, PressPosition = PressPosition,
            ScrollDelta = ScrollDelta, PointerCurrentRaycast = PointerCurrentRaycast, PointerPressRaycast = PointerPressRaycast,
            PointerEnter = PointerEnter, RawPointerPress = RawPointerPress, PointerClick = PointerClick, PointerDrag = PointerDrag,
            Dragging = Dragging, EligibleForClick = EligibleForClick, ClickCount = ClickCount, ClickTime = ClickTime,
            UseDragThreshold = UseDragThreshold,
        };
        c.m_pointerPress = m_pointerPress;
        c.Hovered.AddRange(Hovered);
        return c;
    }

    public override string ToString() =>
        FormattableString.Invariant($"Pointer {PointerId} at {Position} press={PointerPress?.Name} drag={PointerDrag?.Name} dragging={Dragging}");
}
