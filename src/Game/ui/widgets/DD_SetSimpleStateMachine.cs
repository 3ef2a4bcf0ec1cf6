using KV;

/// <summary>
/// Shows the state of the switcher on its object that its variable names: through a mapping when one matches,
/// else the state of that very name when the switcher has it, else the default.
/// </summary>
public partial class DD_SetSimpleStateMachine : UIDataDictionaryListener
{
    public Mapping[] m_mappings = [];
    public string m_default = string.Empty;

    public override void OnVariableUpdated(object? value)
    {
        SimpleStateMachine? machine = GetComponent<SimpleStateMachine>();
        if (machine is null) return;
        if (value is null)
        {
            machine.SetState(m_default);
            return;
        }
        string state = DataWidgetUtils.StateOf(value);
        foreach (Mapping mapping in m_mappings)
        {
            if (DataWidgetUtils.IsState(mapping.m_source, state))
            {
                machine.SetState(mapping.m_target);
                return;
            }
        }
        machine.SetState(machine.HasState(state) ? state : m_default);
    }
}
