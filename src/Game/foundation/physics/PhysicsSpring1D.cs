namespace KV;

/// <summary>
/// A one-dimensional damped spring between a minimum and a maximum length. Outside the limits the
/// velocity is turned back inward rather than the length being clamped, so it returns smoothly.
/// </summary>
[Serializable]
public class PhysicsSpring1D
{
    public float m_strength = 1f;
    public float m_linearVelocity;
    public float m_maxVelocity = 1f;
    public float m_maxLength = 10f;
    public float m_minLength = -10f;
    public float m_dampening = 0.1f;
    public float m_sleepVelocity = 0.1f;
    public float m_sleepLength = 0.1f;
    public float m_targetLength;
    public float m_length;
    public float m_velocity;

    public void Update(float dt)
    {
        Spring1DStep.Advance(ref m_length, ref m_velocity, m_targetLength, m_strength, m_dampening, m_maxVelocity, m_linearVelocity, m_sleepVelocity, m_sleepLength, dt);
        if (m_length > m_maxLength) m_velocity = MathF.Abs(m_velocity) * SignOrPlus(m_minLength - m_maxLength);
        else if (m_length < m_minLength) m_velocity = MathF.Abs(m_velocity) * SignOrPlus(m_maxLength - m_minLength);
    }

    public void Reset(float length)
    {
        float clamped = Limit(length);
        m_targetLength = clamped;
        m_length = clamped;
        m_velocity = 0f;
    }

    public void SetTargetLength(float length) => m_targetLength = Limit(length);

    public void SetLength(float length) => m_length = Limit(length);

    public float GetTargetLength() => m_targetLength;

    public float GetLength() => m_length;

    /// <summary>Moves the current length (possibly outside the limits), not the target.</summary>
    public void AddLength(float length) => m_length += length;

    private float Limit(float length) => Spring1DStep.Clamp(length, m_minLength, m_maxLength);

    private static float SignOrPlus(float value) => value >= 0f ? 1f : -1f;
}
