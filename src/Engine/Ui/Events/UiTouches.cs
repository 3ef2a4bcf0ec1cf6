using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Touches for code written for phones, made from the mouse on the desktop: the left button is
/// finger 0. Holding the pinch key (left control) turns the mouse into a two-finger gesture:
/// dragging with the left button moves finger 0 with the mouse and finger 1 mirrored about the
/// point where the button went down (starting a fixed spread apart), and turning the wheel
/// spreads or closes two fingers either side of the pointer.
/// </summary>
public static class UiTouches
{
    /// <summary>Distance between the two fingers when a pinch starts, in pixels.</summary>
    public const float StartSpread = 100f;
    /// <summary>Pixels the spread changes per wheel notch.</summary>
    public const float WheelStep = 10f;
    /// <summary>Seconds without wheel movement that end a wheel pinch.</summary>
    public const float WheelIdleEnd = 0.25f;

    public static int Count { get { Update(); return UiState.Current.Touches.Count; } }

    public static Touch Get(int index)
    {
        Update();
        return UiState.Current.Touches[index];
    }

    public static IReadOnlyList<Touch> All { get { Update(); return UiState.Current.Touches; } }

    /// <summary>Whether the two-finger stand-in is running this frame.</summary>
    public static bool PinchActive { get { Update(); return UiState.Current.Touches.Count == 2; } }

    static void Update()
    {
        var s = UiState.Current;
        if (s.TouchFrame == Time.FrameCount) return;
        s.TouchFrame = Time.FrameCount;
        var input = UiInput.Source;
        // Runs every frame: the last frame's fingers go into a dictionary the state keeps.
        var previous = s.PreviousTouches;
        previous.Clear();
        foreach (var t in s.Touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) previous.Add(t.FingerId, t.Position);
        s.Touches.Clear();
        var mouse = input.MousePosition;
        bool pinchKey = input.KeyHeld(UiKey.LeftControl);
        bool held = input.MouseButtonHeld(0), down = input.MouseButtonDown(0), up = input.MouseButtonUp(0);
        float wheel = input.ScrollDelta.Y;

        // Wheel pinch: fingers either side of where the wheel first turned.
        if (pinchKey && wheel != 0 && !s.DragPinch && !held)
        {
            if (!s.WheelPinch)
            {
                s.WheelPinch = true;
                s.PinchAnchor = mouse;
                s.PinchSpread = StartSpread;
                Emit(0, s.PinchAnchor - new Vector2(s.PinchSpread / 2, 0), previous, TouchPhase.Began);
                Emit(1, s.PinchAnchor + new Vector2(s.PinchSpread / 2, 0), previous, TouchPhase.Began);
                s.WheelIdle = 0;
                return;
            }
            s.PinchSpread = MathF.Max(2f, s.PinchSpread + wheel * WheelStep);
            s.WheelIdle = 0;
        }
        if (s.WheelPinch)
        {
            s.WheelIdle += wheel == 0 ? Time.UnscaledDeltaTime : 0;
            bool end = !pinchKey || s.WheelIdle >= WheelIdleEnd || held;
            var phase = end ? TouchPhase.Ended : TouchPhase.Moved;
            Emit(0, s.PinchAnchor - new Vector2(s.PinchSpread / 2, 0), previous, phase);
            Emit(1, s.PinchAnchor + new Vector2(s.PinchSpread / 2, 0), previous, phase);
            if (end) s.WheelPinch = false;
            return;
        }

        // Drag pinch: the second finger mirrors the mouse about the press point.
        if (pinchKey && down)
        {
            s.DragPinch = true;
            s.PinchAnchor = mouse + new Vector2(StartSpread / 2, 0);
            Emit(0, mouse, previous, TouchPhase.Began);
            Emit(1, Mirror(mouse), previous, TouchPhase.Began);
            return;
        }
        if (s.DragPinch)
        {
            bool end = up || !held;
            var phase = end ? TouchPhase.Ended : TouchPhase.Moved;
            Emit(0, mouse, previous, phase);
            Emit(1, Mirror(mouse), previous, phase);
            if (end) s.DragPinch = false;
            return;
        }

        // One finger: the left button.
        if (down) Emit(0, mouse, previous, TouchPhase.Began);
        else if (up) Emit(0, mouse, previous, TouchPhase.Ended);
        else if (held) Emit(0, mouse, previous, TouchPhase.Moved);
    }

    static Vector2 Mirror(Vector2 p) => UiState.Current.PinchAnchor * 2 - p;

    static void Emit(int id, Vector2 pos, Dictionary<int, Vector2> previous, TouchPhase phase)
    {
        var delta = previous.TryGetValue(id, out var last) && phase != TouchPhase.Began ? pos - last : Vector2.Zero;
        if (phase == TouchPhase.Moved && delta == Vector2.Zero) phase = TouchPhase.Stationary;
        UiState.Current.Touches.Add(new Touch(id, pos, delta, phase));
    }
}
