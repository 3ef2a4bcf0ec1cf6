using System.Numerics;
using Kerbside.Engine.Animation;

/// <summary>The local scale between two scales, along a curve of its variable.</summary>
public class DD_LerpScale : UIDataDictionaryListener
{
    public Vector3 m_fromScale = Vector3.One;
    public Vector3 m_toScale = Vector3.One;
    public KeyframeCurve m_curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);

    public override void OnVariableUpdated(object? value)
    {
        float k = Math.Clamp(m_curve.Evaluate(UIDataValue.ToSingle(value)), 0f, 1f);
        Transform.LocalScale = m_fromScale + (m_toScale - m_fromScale) * k;
    }
}
