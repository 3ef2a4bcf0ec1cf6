using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Stores a machine variable's value in a data dictionary (null when the machine has no such variable).</summary>
public class SetDataDictionaryVariable : DataDictionaryVariableBaseAction
{
    public string m_fsmVariableName = string.Empty;
    public bool m_updateListeners = true;

    protected override void OnEnter()
    {
        UIDataDictionary? dictionary = TakeDictionary();
        Variable? variable = FsmVariableUtils.FindVariable(Machine, m_fsmVariableName);
        Assert.Test(variable is not null, "Couldn't find variable " + m_fsmVariableName, Owner);
        dictionary?.SetVariable(m_dictionaryVariable, FsmVariableUtils.GetVariableValue(variable), m_updateListeners);
        Finish();
    }

    public override string ErrorCheck() => Owner is null ? string.Empty : Join(base.ErrorCheck(), ErrorCheckDataFsmVariable(m_fsmVariableName));
}
