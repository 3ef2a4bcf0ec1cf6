namespace Kerbside.Engine.Animation;

/// <summary>
/// An authored curve of keys joined by cubic Hermite segments. Before the first key it holds the first
/// value, after the last key the last value.
/// </summary>
public sealed class KeyframeCurve
{
    private CurveKey[] m_keys;

    public KeyframeCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        m_keys = Sorted(keys);
    }

    /// <summary>A straight line between two points, its tangents set to the line's slope.</summary>
    public static KeyframeCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new KeyframeCurve(new CurveKey(timeStart, valueEnd));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new KeyframeCurve(new CurveKey(timeStart, valueStart, 0f, slope), new CurveKey(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>The keys in time order; setting replaces them all.</summary>
    public CurveKey[] Keys
    {
        get => (CurveKey[])m_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_keys = Sorted(value);
        }
    }

    public int Length => m_keys.Length;

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        CurveKey[] keys = m_keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int upper = 1;
        while (keys[upper].Time < time) upper++;
        CurveKey a = keys[upper - 1];
        CurveKey b = keys[upper];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    private static CurveKey[] Sorted(CurveKey[] keys) => [.. keys.OrderBy(k => k.Time)];
}
