namespace Kerbside.Engine.Ui;

/// <summary>The motion rules of scroll views, apart from the component so they can be checked on their own.</summary>
public static class ScrollMaths
{
    /// <summary>How far content dragged past its edge by <paramref name="overStretching"/> shows: less and less the further it goes.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>Velocity after a time of free movement: multiplied by the deceleration rate per second, zero below 1 unit/s.</summary>
    public static float Decay(float velocity, float decelerationRate, float dt)
    {
        float v = velocity * MathF.Pow(Math.Clamp(decelerationRate, 0, 1), dt);
        return MathF.Abs(v) < 1 ? 0 : v;
    }

    /// <summary>A critically damped spring towards a target (the elastic snap-back); updates the velocity.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = dt > 0 ? (output - originalTo) / dt : 0;
        }
        return output;
    }
}
