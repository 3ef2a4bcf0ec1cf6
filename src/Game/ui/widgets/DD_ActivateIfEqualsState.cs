/// <summary>Active exactly while its variable's state is one of the listed states; null hides it.</summary>
public class DD_ActivateIfEqualsState : UIDataDictionaryListener
{
    public List<string> m_states = new();

    public override void OnVariableUpdated(object? value)
    {
        bool listed = value is not null && m_states.Contains(DataWidgetUtils.StateOf(value));
        SceneObject.SetActive(listed);
    }
}
