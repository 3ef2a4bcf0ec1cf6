using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Critically damped springs toward a target: the value reaches the target in about the smoothing time
/// without overshooting, and the caller keeps the spring's velocity between steps. A step much longer
/// than the smoothing time lands on the target.
/// </summary>
public static class SmoothDamp
{
    /// <summary>Moves a value toward a target; updates <paramref name="velocity"/> (units per second).</summary>
    public static float Float(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A Padé approximation of e^-x, exact enough for any step and never negative.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float wanted = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        // Never past the target: a spring that would overshoot stops on it.
        if (wanted - current > 0f == output > wanted)
        {
            output = wanted;
            velocity = 0f;
        }
        return output;
    }

    /// <summary>Moves an angle in degrees toward a target along the shorter arc; the result is not wrapped.</summary>
    public static float Angle(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity) =>
        Float(current, current + DeltaAngle(current, target), ref velocity, smoothTime, dt, maxSpeed);

    /// <summary>Moves a point toward a target, each axis its own spring (the velocity is per axis).</summary>
    public static Vector3 Vector(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Float(current.X, target.X, ref vx, smoothTime, dt),
            Float(current.Y, target.Y, ref vy, smoothTime, dt),
            Float(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }

    /// <summary>The shortest signed turn in degrees from one angle to another, in -180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta <= -180f) delta += 360f;
        return delta;
    }
}
