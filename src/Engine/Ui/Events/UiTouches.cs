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
    public const float k_startSpread = 100f;
    /// <summary>Pixels the spread changes per wheel notch.</summary>
    public const float k_wheelStep = 10f;
    /// <summary>Seconds without wheel movement that end a wheel pinch.</summary>
    public const float k_wheelIdleEnd = 0.25f;

    static readonly List<Touch> g_touches = [];
    static readonly Dictionary<int, Vector2> g_last = [];
    static int g_frame = -1;
    static bool g_dragPinch, g_wheelPinch;
    static Vector2 g_anchor;
    static float g_spread, g_wheelIdle;

    public static int Count { get { Update(); return g_touches.Count; } }

    public static Touch Get(int index)
    {
        Update();
        return g_touches[index];
    }

    public static IReadOnlyList<Touch> All { get { Update(); return g_touches; } }

    /// <summary>Whether the two-finger stand-in is running this frame.</summary>
    public static bool PinchActive { get { Update(); return g_dragPinch || g_wheelPinch; } }

    static void Update()
    {
        if (g_frame == Time.FrameCount) return;
        g_frame = Time.FrameCount;
        var input = UiInput.Source;
        var previous = g_touches.Where(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)).ToDictionary(t => t.FingerId, t => t.Position);
        g_touches.Clear();
        var mouse = input.MousePosition;
        bool pinchKey = input.KeyHeld(UiKey.LeftControl);
        bool held = input.MouseButtonHeld(0), down = input.MouseButtonDown(0), up = input.MouseButtonUp(0);
        float wheel = input.ScrollDelta.Y;

        // Wheel pinch: fingers either side of where the wheel first turned.
        if (pinchKey && wheel != 0 && !g_dragPinch && !held)
        {
            if (!g_wheelPinch)
            {
                g_wheelPinch = true;
                g_anchor = mouse;
                g_spread = k_startSpread;
                Emit(0, g_anchor - new Vector2(g_spread / 2, 0), previous, TouchPhase.Began);
                Emit(1, g_anchor + new Vector2(g_spread / 2, 0), previous, TouchPhase.Began);
                g_wheelIdle = 0;
                return;
            }
            g_spread = MathF.Max(2f, g_spread + wheel * k_wheelStep);
            g_wheelIdle = 0;
        }
        if (g_wheelPinch)
        {
            g_wheelIdle += wheel == 0 ? Time.UnscaledDeltaTime : 0;
            bool end = !pinchKey || g_wheelIdle >= k_wheelIdleEnd || held;
            var phase = end ? TouchPhase.Ended : TouchPhase.Moved;
            Emit(0, g_anchor - new Vector2(g_spread / 2, 0), previous, phase);
            Emit(1, g_anchor + new Vector2(g_spread / 2, 0), previous, phase);
            if (end) g_wheelPinch = false;
            return;
        }

        // Drag pinch: the second finger mirrors the mouse about the press point.
        if (pinchKey && down)
        {
            g_dragPinch = true;
            g_anchor = mouse + new Vector2(k_startSpread / 2, 0);
            Emit(0, mouse, previous, TouchPhase.Began);
            Emit(1, Mirror(mouse), previous, TouchPhase.Began);
            return;
        }
        if (g_dragPinch)
        {
            bool end = up || !held;
            var phase = end ? TouchPhase.Ended : TouchPhase.Moved;
            Emit(0, mouse, previous, phase);
            Emit(1, Mirror(mouse), previous, phase);
            if (end) g_dragPinch = false;
            return;
        }

        // One finger: the left button.
        if (down) Emit(0, mouse, previous, TouchPhase.Began);
        else if (up) Emit(0, mouse, previous, TouchPhase.Ended);
        else if (held) Emit(0, mouse, previous, TouchPhase.Moved);
    }

    static Vector2 Mirror(Vector2 p) => g_anchor * 2 - p;

    static void Emit(int id, Vector2 pos, Dictionary<int, Vector2> previous, TouchPhase phase)
    {
        var delta = previous.TryGetValue(id, out var last) && phase != TouchPhase.Began ? pos - last : Vector2.Zero;
        if (phase == TouchPhase.Moved && delta == Vector2.Zero) phase = TouchPhase.Stationary;
        g_touches.Add(new Touch(id, pos, delta, phase));
        g_last[id] = pos;
    }

    public static void Reset()
    {
        g_touches.Clear();
        g_last.Clear();
        g_frame = -1;
        g_dragPinch = g_wheelPinch = false;
    }
}
