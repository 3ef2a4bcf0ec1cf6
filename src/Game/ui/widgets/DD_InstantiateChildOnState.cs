using Kerbside.Engine;

/// <summary>Holds one child made from a template while its variable is in one state, and destroys it in any other.</summary>
public class DD_InstantiateChildOnState : UIDataDictionaryListener
{
    public string m_state = string.Empty;
    public SceneObject? m_template;
    public bool m_orderAtBegining;

    private SceneObject? m_child;

    public override void OnVariableUpdated(object? value)
    {
        bool match = DataWidgetUtils.IsState(m_state, DataWidgetUtils.StateOf(value));
        if (match && !m_child.IsAlive() && m_template.IsAlive())
        {
            // The copy keeps the template's own active flag: an inactive template gives an inactive child for other code to show.
            m_child = SceneObject.Clone(m_template, Transform.Position, Transform.Rotation, Transform);
            if (m_orderAtBegining) m_child.Transform.SetAsFirstSibling();
        }
        else if (!match && m_child.IsAlive())
        {
            SceneObject.Destroy(m_child);
            m_child = null;
        }
    }

    public SceneObject? Child => m_child.IsAlive() ? m_child : null;
}
