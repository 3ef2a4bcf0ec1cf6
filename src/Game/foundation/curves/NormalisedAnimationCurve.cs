using Kerbside.Engine.Animation;

namespace KV;

/// <summary>
/// A curve drawn on the unit square with an input range and an output range, so designers shape it once
/// and code evaluates it in real units. Curve values outside 0..1 are cut off at the output range's ends.
/// </summary>
[Serializable]
public class NormalisedAnimationCurve
{
    public KeyframeCurve m_curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public float m_minX;
    public float m_maxX = 1f;
    public float m_minY;
    public float m_maxY = 1f;

    public NormalisedAnimationCurve()
    {
    }

    /// <summary>The given ranges, with the curve a straight line from (curveMinX, curveMinY) to (curveMaxX, curveMaxY).</summary>
    public NormalisedAnimationCurve(float minX, float minY, float maxX, float maxY, float curveMinX, float curveMinY, float curveMaxX, float curveMaxY)
    {
        m_minX = minX;
        m_minY = minY;
        m_maxX = maxX;
        m_maxY = maxY;
        m_curve = KeyframeCurve.Linear(curveMinX, curveMinY, curveMaxX, curveMaxY);
    }

    public int length => m_curve.Length;

    public CurveKey[] keys => m_curve.Keys;

    public float Evaluate(float x) => EvaluateWithYValues(x, m_minY, m_maxY);

    public float Evaluate(int x) => Evaluate((float)x);

    /// <summary>The value in the output range for an input already on the curve's own 0..1.</summary>
    public float EvaluateWithNormalisedX(float x) => Lerp01(m_minY, m_maxY, m_curve.Evaluate(x));

    /// <summary>Like <see cref="Evaluate(float)"/>, mapped onto the given output range instead of the stored one.</summary>
    public float EvaluateWithYValues(float x, float minY, float maxY) => Lerp01(minY, maxY, m_curve.Evaluate(InverseLerp01(m_minX, m_maxX, x)));

    private static float InverseLerp01(float a, float b, float value) => a != b ? Math.Clamp((value - a) / (b - a), 0f, 1f) : 0f;

    private static float Lerp01(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
