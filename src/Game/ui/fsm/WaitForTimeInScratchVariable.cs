using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Waits until the server clock reaches the time (Unix seconds) held in a scratch variable.</summary>
public class WaitForTimeInScratchVariable : StateMachineAction
{
    public Parameter<string> m_variableName = new(string.Empty);

    public double m_time { get; private set; } = -1;

    protected override void OnEnter()
    {
        VariableScratch? scratch = VariableScratch.Instance;
        string name = m_variableName.Value;
        if (scratch is null || !scratch.ContainsKey(name))
        {
            // Nothing to wait for: holding the state for ever would hang the flow.
            LogError("no scratch variable " + name + " holds a time to wait for");
            Finish();
            return;
        }
        m_time = scratch.GetDouble(name);
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (ServerTime.GetCurrentTimeInSeconds() >= m_time) Finish();
    }
}
