using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Stores a text in the data dictionary of a named screen (loading a lazily loaded one).</summary>
public class SetStateOnScreenDictionary : StateMachineAction
{
    public Parameter<string> m_screenName = new(string.Empty);
    public Parameter<string> m_dictionaryVariable = new(string.Empty);
    public Parameter<string> m_value = new(string.Empty);

    protected override void OnEnter()
    {
        FEScreenManager.Instance?.GetComponentOnScreen<UIDataDictionary>(m_screenName.Value, true)?.SetVariable(m_dictionaryVariable.Value, m_value.Value, true);
        Finish();
    }
}
