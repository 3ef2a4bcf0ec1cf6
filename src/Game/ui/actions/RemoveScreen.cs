using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Removes a screen from the machine's screen stack; a screen on no stack is left alone, so leaving twice logs nothing.</summary>
public class RemoveScreen : StateMachineAction
{
    public string m_screenName = string.Empty;

    protected override void OnEnter()
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is not null && manager.IsScreenOnDirtyStack(m_screenName)) manager.RemoveScreen(m_screenName, FlowActionUtils.OwnerStack(this));
        Finish();
    }
}
