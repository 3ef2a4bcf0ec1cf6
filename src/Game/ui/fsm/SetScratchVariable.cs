using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Copies a machine variable into the scratch table (null when the machine has no such variable).</summary>
public class SetScratchVariable : StateMachineAction
{
    public string m_variableName = string.Empty;

    /// <summary>The scratch name; empty means the variable's own name.</summary>
    public string m_scratchVariableName = string.Empty;

    protected override void OnEnter()
    {
        object? value = FsmVariableUtils.GetVariableValue(FsmVariableUtils.FindVariable(Machine, m_variableName));
        VariableScratch.Instance?.SetVariable(string.IsNullOrEmpty(m_scratchVariableName) ? m_variableName : m_scratchVariableName, value);
        Finish();
    }
}
