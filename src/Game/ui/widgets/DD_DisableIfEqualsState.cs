/// <summary>Hidden exactly while its variable's state is one of the listed states; null shows it.</summary>
public class DD_DisableIfEqualsState : UIDataDictionaryListener
{
    public List<string> m_states = new();

    public override void OnVariableUpdated(object? value)
    {
        bool listed = value is not null && m_states.Contains(DataWidgetUtils.StateOf(value));
        SceneObject.SetActive(value is null || !listed);
    }
}
