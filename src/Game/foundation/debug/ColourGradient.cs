using Kerbside.Engine;

namespace KV;

/// <summary>Colours at positions along 0..1, blended linearly between neighbours and held past the ends.</summary>
public sealed class ColourGradient
{
    private readonly (float m_time, Colour m_colour)[] m_keys;

    /// <param name="keys">Positions with their colours, in rising order.</param>
    public ColourGradient(params (float time, Colour colour)[] keys)
    {
        m_keys = keys.Length == 0 ? [(0f, Colour.White)] : keys.Select(k => (k.time, k.colour)).ToArray();
    }

    public Colour Evaluate(float t)
    {
        if (t <= m_keys[0].m_time)
        {
            return m_keys[0].m_colour;
        }
        for (int i = 1; i < m_keys.Length; i++)
        {
            if (t <= m_keys[i].m_time)
            {
                var (t0, c0) = m_keys[i - 1];
                var (t1, c1) = m_keys[i];
                return Colour.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return m_keys[^1].m_colour;
    }
}
