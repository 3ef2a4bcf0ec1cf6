using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Copies a scratch value into a machine variable; a missing one writes false, 0 or empty text.</summary>
public class GetScratchVariable : StateMachineAction
{
    /// <summary>The scratch name.</summary>
    public string m_variableName = string.Empty;

    /// <summary>The machine's variable; empty means the scratch name.</summary>
    public string m_targetVariableName = string.Empty;

    protected override void OnEnter()
    {
        object? value = VariableScratch.Instance?.GetVariable(m_variableName, false);
        string target = string.IsNullOrEmpty(m_targetVariableName) ? m_variableName : m_targetVariableName;
        try
        {
            FsmVariableUtils.SetVariableFromObject(Machine.Variables, target, value);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            LogError("scratch variable " + m_variableName + " cannot go into " + target + ": " + e.Message);
        }
        Finish();
    }
}
