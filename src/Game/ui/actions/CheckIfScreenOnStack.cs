using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Fires one of two events by whether a screen is on the combined stack of the last recompute.</summary>
public class CheckIfScreenOnStack : StateMachineAction
{
    public Parameter<string> m_screenName = new(string.Empty);
    public Parameter<string> m_isTrue = new(string.Empty);
    public Parameter<string> m_isFalse = new(string.Empty);
    public bool m_everyFrame;

    protected override void OnEnter()
    {
        Check();
        if (!m_everyFrame && !EveryFrame) Finish();
    }

    protected override void OnUpdate() => Check();

    private void Check()
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null) return;
        SendEvent(manager.IsScreenOnStack(m_screenName.Value, false) ? m_isTrue : m_isFalse);
    }
}
