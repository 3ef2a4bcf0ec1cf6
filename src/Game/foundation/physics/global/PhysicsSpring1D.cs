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
        KV.Spring1DStep.Advance(ref m_length, ref m_velocity, m_targetLength, m_strength, m_dampening, m_maxVelocity, m_linearVelocity, m_sleepVelocity, m_sleepLength, dt);
        m_length = KV.Spring1DStep.Clamp(m_length, -m_maxLength, m_maxLength);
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
}
