using Kerbside.Engine.Fsm;
using KV;

/// <summary>Looks up a text id, optionally fills its placeholders with machine variables, and stores the text in a string variable.</summary>
public class Localise : StateMachineAction
{
    public Parameter<string> m_stringId = new(string.Empty);

    /// <summary>The machine's variables whose values fill "{0}", "{1}", ... in order.</summary>
    public string[] m_parameterNames = [];

    public Parameter<string> m_storeResult = new();

    public bool m_everyFrame;

    protected override void OnEnter()
    {
        DoAction();
        if (!m_everyFrame && !EveryFrame) Finish();
    }

    protected override void OnUpdate() => DoAction();

    public void DoAction()
    {
        string text;
        if (m_parameterNames.Length > 0)
        {
            var arguments = new object?[m_parameterNames.Length];
            for (int i = 0; i < arguments.Length; i++)
                arguments[i] = FsmVariableUtils.GetVariableValue(FsmVariableUtils.FindVariable(Machine, m_parameterNames[i]));
            text = Localization.Format(m_stringId.Value, arguments);
        }
        else
        {
            text = (Localization.Get(m_stringId.Value) ?? string.Empty);
        }
        m_storeResult.Value = text;
    }
}
