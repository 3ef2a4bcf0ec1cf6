using System.Numerics;
using Kerbside.Engine;

namespace KV.CameraManager;

/// <summary>The maths the camera behaviours share: projections, signed angles, aiming and frame-rate independent damping.</summary>
public static class CameraMath
{
    /// <summary>The smallest positive single-precision value.</summary>
    public const float Epsilon = 1.401298e-45f;

    /// <summary>ln 100: with it, 99 % of a standing error is taken up within the damping time.</summary>
    private const float k_ln100 = 4.6051702f;

    public static Vector3 ProjectOntoPlane(Vector3 v, Vector3 n) => v - n * Vector3.Dot(v, n);

    public static bool AlmostZero(Vector3 v) => v.LengthSquared() < Epsilon * Epsilon;

    /// <summary>The angle in degrees between two directions, negative when their cross product points away from the reference normal.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 refNormal)
    {
        float angle = UnsignedAngle(from, to);
        return Vector3.Dot(Vector3.Cross(from, to), refNormal) < 0f ? -angle : angle;
    }

    public static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cos) * Rotations.RadToDeg;
    }

    /// <summary>The (pitch, yaw) in degrees that turn a view with this orientation toward a direction; pitch is positive when the target lies below the view axis.</summary>
    public static Vector2 GetCameraRotationToTarget(Quaternion orientation, Vector3 lookAtDir, Vector3 worldUp)
    {
        if (AlmostZero(lookAtDir)) return Vector2.Zero;
        var inverse = Quaternion.Inverse(orientation);
        var up = Vector3.Transform(worldUp, inverse);
        var dir = Vector3.Transform(lookAtDir, inverse);
        float yaw = 0f;
        var targetH = ProjectOntoPlane(dir, up);
        if (!AlmostZero(targetH))
        {
            var currentH = ProjectOntoPlane(Vector3.UnitZ, up);
            if (AlmostZero(currentH))
            {
                // Looking straight along up: measure the turn from the direction the view's top or bottom faces.
                currentH = ProjectOntoPlane(Vector3.Dot(Vector3.UnitZ, up) > 0f ? -Vector3.UnitY : Vector3.UnitY, up);
            }
            yaw = SignedAngle(currentH, targetH, up);
        }
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(up), yaw * Rotations.DegToRad);
        float pitch = SignedAngle(Vector3.Transform(Vector3.UnitZ, q), dir, Vector3.Transform(Vector3.UnitX, q));
        return new Vector2(pitch, yaw);
    }

    /// <summary>Turns an orientation by yaw about world up and by pitch about its own right axis.</summary>
    public static Quaternion ApplyCameraRotation(Quaternion orientation, Vector2 rotation, Vector3 worldUp) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldUp), rotation.Y * Rotations.DegToRad)
        * orientation
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotation.X * Rotations.DegToRad);

    /// <summary>The share of a standing error to correct in one step of dt, so that 99 % of it is gone within dampTime.</summary>
    public static float Damp(float initial, float dampTime, float dt)
    {
        if (dampTime < Epsilon || MathF.Abs(initial) < Epsilon) return initial;
        if (dt < Epsilon) return 0f;
        return initial - initial / MathF.Exp(k_ln100 / dampTime * dt);
    }

    public static float DecayConstant(float time, float residual) => MathF.Log(1f / residual) / time;

    public static float Decay(float initial, float decayConstant, float dt) => initial / MathF.Exp(decayConstant * dt);
}
