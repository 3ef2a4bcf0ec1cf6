using Kerbside.Engine;
using KV;

/// <summary>Samples a tween at its variable: a factor, or a time into the tween when not normalised.</summary>
public class DD_SampleTween : UIDataDictionaryListener
{
    public UITweener? m_tween;
    public bool m_isNormalised;

    public override void OnVariableUpdated(object? value)
    {
        if (!m_tween.IsAlive()) return;
        float f = UIDataValue.ToSingle(value);
        if (!m_isNormalised) f /= m_tween.duration;
        m_tween.Sample(f, false);
    }
}
