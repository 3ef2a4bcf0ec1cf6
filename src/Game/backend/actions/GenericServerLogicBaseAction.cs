using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// Base of the actions that send a generic transaction from a flow state: the request is built from
/// machine variables and scratch values, and the reply's fields go back into the machine's variables
/// or a data dictionary. One transaction at a time: <see cref="m_sendData"/> is the body of the last one.
/// </summary>
public abstract class GenericServerLogicBaseAction : StateMachineAction
{
    public Parameter<string> m_logicId = new(string.Empty);
    public List<string> m_sendVariables = new();
    public bool m_ignoreMissingScratchVariables;
    public List<string> m_sendVariablesFromScratch = new();
    public bool m_readToFsm;
    public UIDataDictionary? m_readToDataDictionary;

    protected GenericServerTransactionLogic? m_logic;
    protected readonly Dictionary<string, object?> m_sendData = new(8);

    /// <summary>Builds the request (variables, then scratch values, then <paramref name="sendData"/>) and submits it.</summary>
    public void SendLogic(Dictionary<string, object?>? sendData)
    {
        m_sendData.Clear();
        foreach (string name in m_sendVariables)
            m_sendData[name] = FsmVariableUtils.GetVariableValue(FsmVariableUtils.FindVariable(Machine, name));
        VariableScratch? scratch = VariableScratch.Instance;
        foreach (string name in m_sendVariablesFromScratch)
        {
            object? value = scratch?.GetVariable(name, !m_ignoreMissingScratchVariables);
            if (value is not null) m_sendData[name] = value;
        }
        if (sendData is not null)
        {
            foreach (KeyValuePair<string, object?> entry in sendData) m_sendData[entry.Key] = entry.Value;
        }
        m_logic = new GenericServerTransactionLogic(m_logicId.Value, m_sendData);
        m_logic.Submit(FinishedCallback);
    }

    /// <summary>Copies a successful reply's fields back, then empties the body (the finished transaction's with it).</summary>
    public void FinishedCallback(TransactionLogic logic)
    {
        if (m_logic is not null && m_logic.HasSucceded() && m_logic.GetResult() is { } result)
        {
            if (m_readToFsm)
            {
                foreach (KeyValuePair<string, object?> entry in result)
                {
                    try
                    {
                        FsmVariableUtils.SetVariableFromObject(Machine.Variables, entry.Key, entry.Value);
                    }
                    catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
                    {
                        // One field of the wrong shape must not cost the others.
                        LogError("reply field " + entry.Key + " of " + m_logic.GetHandlerID() + " does not fit its variable: " + e.Message);
                    }
                }
            }
            if (m_readToDataDictionary.IsAlive())
            {
                m_readToDataDictionary.SetVariables(result, false);
                m_readToDataDictionary.UpdateVariables();
            }
        }
        m_sendData.Clear();
    }

    public bool IsSending() => m_logic is not null;

    public bool IsLogicFinished() => m_logic?.IsFinished() ?? false;

    public bool HasLogicSucceded() => m_logic?.HasSucceded() ?? false;

    public void ClearLogic()
    {
        m_sendData.Clear();
        m_logic = null;
    }

    /// <summary>The transaction last sent, or null.</summary>
    public GenericServerTransactionLogic? GetLogic() => m_logic;
}
