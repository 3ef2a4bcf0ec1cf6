namespace Kerbside.Content.Audio;

/// <summary>A small fixed-seed generator of values in -1..1, so the synthesised car, music and interface sounds come out the same everywhere.</summary>
public sealed class SynthesisNoise(uint seed)
{
    private uint m_state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        m_state ^= m_state << 13;
        m_state ^= m_state >> 17;
        m_state ^= m_state << 5;
        return (m_state >> 8) / 8388608f - 1f;
    }
}
