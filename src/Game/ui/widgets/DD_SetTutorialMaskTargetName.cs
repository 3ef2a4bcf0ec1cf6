using Kerbside.Engine;
/// <summary>Names the tutorial mask target on its object after its variable, so a lesson can point at a list item.</summary>
public class DD_SetTutorialMaskTargetName : UIDataDictionaryListener
{
    public string m_prefix = string.Empty;

    private TutorialMaskTarget? m_target;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_target = GetComponent<TutorialMaskTarget>();
    }

    public override void OnVariableUpdated(object? value)
    {
        if (!m_target.IsAlive()) m_target = GetComponent<TutorialMaskTarget>();
        // Null names the target by the prefix alone, as an empty value would.
        if (m_target.IsAlive()) m_target.m_name = m_prefix + UIDataValue.ToText(value);
    }
}
