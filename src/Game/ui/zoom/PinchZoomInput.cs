using System.Numerics;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>
/// The pinch distance and turn of a two-finger gesture, asked for each frame (on the desktop the fingers are
/// the engine's touches made from the mouse: hold left control and drag, or turn the wheel).
/// </summary>
public class PinchZoomInput
{
    public const float PINCH_TURN_RATIO = 0.5f;
    public const float MIN_TURN_ANGLE = 0;
    public const float PINCH_RATIO = 1;
    public const float MIN_PINCH_DISTANCE = 0;

    protected bool m_active;
    protected bool m_flipRotation = true;

    public float TurnAngleDelta { get; set; }
    public float TurnAngle { get; set; }
    public float PinchDistanceDelta { get; set; }
    public float PinchDistance { get; set; }

    public bool Calculate() => Calculate(UiTouches.All);

    public bool Calculate(IReadOnlyList<Touch> touches)
    {
        TurnAngleDelta = TurnAngle = PinchDistanceDelta = PinchDistance = 0;
        if (touches.Count != 2)
        {
            m_active = false;
            return false;
        }
        Touch a = touches[0], b = touches[1];
        if (!m_active)
        {
            m_active = true;
            m_flipRotation = a.Position.X > b.Position.X;
        }
        bool moved = a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved;
        if (moved)
        {
            Vector2 prevA = a.Position - a.DeltaPosition, prevB = b.Position - b.DeltaPosition;
            PinchDistance = Vector2.Distance(a.Position, b.Position);
            float change = PinchDistance - Vector2.Distance(prevA, prevB);
            if (change == 0 || float.IsNaN(change))
            {
                PinchDistance = 0;
                PinchDistanceDelta = 0;
            }
            else
            {
                PinchDistanceDelta = change * PINCH_RATIO;
            }
            // Measured from the finger that was on the left when the gesture began.
            (Vector2 left, Vector2 right, Vector2 prevLeft, Vector2 prevRight) = m_flipRotation ? (b.Position, a.Position, prevB, prevA) : (a.Position, b.Position, prevA, prevB);
            TurnAngle = Angle(left, right);
            float turn = SignedDelta(Angle(prevLeft, prevRight), TurnAngle);
            if (turn == 0 || float.IsNaN(turn))
            {
                TurnAngle = 0;
                TurnAngleDelta = 0;
            }
            else
            {
                TurnAngleDelta = turn * PINCH_TURN_RATIO;
            }
        }
        return m_active;
    }

    private static float SignedDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180) d -= 360;
        else if (d < -180) d += 360;
        return d;
    }

    /// <summary>The direction from a to b in degrees, counter-clockwise from +x, 0 to 360.</summary>
    public static float Angle(Vector2 a, Vector2 b)
    {
        Vector2 v = b - a;
        if (v.LengthSquared() < 1e-15f) return 0;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(v), Vector2.UnitX), -1, 1)) * 180f / MathF.PI;
        return v.Y < 0 ? 360 - angle : angle;
    }
}
