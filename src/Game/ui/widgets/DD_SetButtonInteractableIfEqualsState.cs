using Kerbside.Engine.Ui;

/// <summary>The button on its object can be pressed exactly while its variable's state is one of the listed states.</summary>
public class DD_SetButtonInteractableIfEqualsState : UIDataDictionaryListener
{
    public List<string> m_states = new();

    public override void OnVariableUpdated(object? value)
    {
        Button? button = GetComponent<Button>();
        if (button is not null) button.Interactable = value is not null && m_states.Contains(DataWidgetUtils.StateOf(value));
    }
}
