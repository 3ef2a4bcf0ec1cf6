using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

/// <summary>
/// Copies its variable into a variable of every state machine on its object (converted to that variable's
/// kind) and sends them an event; again each time the object is enabled, for machines that restart then.
/// </summary>
public partial class DD_SetFsmVariable : UIDataDictionaryListener
{
    /// <summary>The machines' variable; the dictionary variable's own name when empty.</summary>
    public string m_fsmVariableName = string.Empty;
    public string m_eventName = string.Empty;
    public eEnableBehaviour m_onEnable = eEnableBehaviour.SetVariable;

    private StateMachine[] m_fsmList = [];
    private object? m_val;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (string.IsNullOrEmpty(m_fsmVariableName)) m_fsmVariableName = m_variableName;
        m_fsmList = GetComponents<StateMachine>();
    }

    protected override void OnEnabled()
    {
        if (m_val is not null && m_onEnable == eEnableBehaviour.SetVariable) OnVariableUpdated(m_val);
    }

    public override void OnVariableUpdated(object? value)
    {
        m_val = value;
        foreach (StateMachine machine in m_fsmList)
        {
            if (!machine.IsAlive()) continue;
            FsmVariableUtils.SetVaraibleFromObject(machine, m_fsmVariableName, value);
            if (!string.IsNullOrEmpty(m_eventName)) machine.SendEvent(m_eventName);
        }
    }
}
