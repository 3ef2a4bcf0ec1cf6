namespace KV;

/// <summary>A float range with interpolation, stored as "n" (minimum) and "x" (maximum).</summary>
public sealed class FloatRange : DictSerialiser.SimpleSerializable
{
    public float m_min;
    public float m_max;

    public FloatRange()
    {
    }

    public FloatRange(float min, float max)
    {
        m_min = min;
        m_max = max;
    }

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("n", ref m_min);
        serialiser.Serialise("x", ref m_max);
    }

    /// <summary>min + (max - min) * t with t clamped to 0..1.</summary>
    public float GetValue(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return m_min + (m_max - m_min) * t;
    }
}
