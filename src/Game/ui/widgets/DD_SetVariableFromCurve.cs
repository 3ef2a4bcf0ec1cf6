using Kerbside.Engine;
using Kerbside.Engine.Animation;

/// <summary>Derives another variable of the same dictionary: a curve evaluated at this one.</summary>
public class DD_SetVariableFromCurve : UIDataDictionaryListener
{
    public KeyframeCurve m_curve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
    public string m_targetVariable = string.Empty;

    public override void OnVariableUpdated(object? value)
    {
        if (value is null || !m_dataDictionary.IsAlive()) return;
        m_dataDictionary.SetVariable(m_targetVariable, m_curve.Evaluate(UIDataValue.ToSingle(value)), true);
    }
}
