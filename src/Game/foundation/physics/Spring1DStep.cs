namespace KV;

/// <summary>
/// The update both one-dimensional springs share: the pull towards the target, damping, settling near the target,
/// the speed limit and the linear approach. What happens at the length limits is each spring's own.
/// </summary>
internal static class Spring1DStep
{
    public static void Advance(ref float length, ref float velocity, float targetLength, float strength, float dampening,
        float maxVelocity, float linearVelocity, float sleepVelocity, float sleepLength, float dt)
    {
        float diff = targetLength - length;
        velocity = (velocity + diff * strength * dt) * (1f - dampening);
        if (MathF.Abs(velocity) < sleepVelocity && MathF.Abs(diff) < sleepLength) velocity = MoveTowards(velocity, 0f, sleepVelocity * dt);
        else velocity = Clamp(velocity, -maxVelocity, maxVelocity);
        length += velocity * dt;
        length = MoveTowards(length, targetLength, linearVelocity * dt);
    }

    // Misconfigured limits (min above max) clamp like the engine does instead of throwing mid-frame.
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
