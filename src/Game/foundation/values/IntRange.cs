namespace KV;

/// <summary>An integer range with interpolation, stored as "min" and "max".</summary>
public sealed class IntRange : DictSerialiser.SimpleSerializable
{
    public int m_min;
    public int m_max;

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.Serialise("min", ref m_min);
        serialiser.Serialise("max", ref m_max);
    }

    /// <summary>Floor of the interpolation from min to max at delta clamped to 0..1.</summary>
    public int GetValue(float delta)
    {
        float t = Math.Clamp(delta, 0f, 1f);
        return (int)MathF.Floor(m_min + (m_max - m_min) * t);
    }

    /// <summary>The same at val / maxVal; a zero maxVal gives min.</summary>
    public int GetValue(float val, float maxVal) => GetValue(maxVal == 0f ? 0f : val / maxVal);
}
