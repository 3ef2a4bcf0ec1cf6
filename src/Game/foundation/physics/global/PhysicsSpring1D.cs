/// <summary>
/// A one-dimensional damped spring whose length is clamped symmetrically to ±<see cref="m_maxLength"/>.
/// Owned as a plain value by game code, which sets the target and updates it each step.
/// </summary>
[Serializable]
public class PhysicsSpring1D
{
    public float m_strength = 1f;
    public float m_linearVelocity;
    public float m_maxVelocity = 1f;
    public float m_maxLength = 10f;
    public float m_dampening = 0.1f;
    public float m_sleepVelocity = 0.1f;
    public float m_sleepLength = 0.1f;
    public float m_targetLength;
    public float m_length;
    public float m_velocity;

    public void Update(float dt)
    {
        float diff = m_targetLength - m_length;
        m_velocity = (m_velocity + diff * m_strength * dt) * (1f - m_dampening);
        if (MathF.Abs(m_velocity) < m_sleepVelocity && MathF.Abs(diff) < m_sleepLength) m_velocity = MoveTowards(m_velocity, 0f, m_sleepVelocity * dt);
        else m_velocity = Clamp(m_velocity, -m_maxVelocity, m_maxVelocity);
        m_length += m_velocity * dt;
        m_length = MoveTowards(m_length, m_targetLength, m_linearVelocity * dt);
        m_length = Clamp(m_length, -m_maxLength, m_maxLength);
    }

    public void Reset(float length)
    {
        m_targetLength = length;
        m_length = length;
        m_velocity = 0f;
    }

    public void SetTargetLength(float length) => m_targetLength = length;

    public float GetTargetLength() => m_targetLength;

    public float GetLength() => m_length;

    /// <summary>Moves the target, not the current length.</summary>
    public void AddLength(float length) => m_targetLength += length;

    // Misconfigured limits (min above max) clamp like the engine does instead of throwing mid-frame.
    internal static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    internal static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
