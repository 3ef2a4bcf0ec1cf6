using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Pushes a screen on the screen stack named like the machine's flow stack.</summary>
public class PushScreen : StateMachineAction
{
    public string m_screenName = string.Empty;

    protected override void OnEnter()
    {
        FEScreenManager.Instance?.PushScreen(m_screenName, FlowActionUtils.OwnerStack(this));
        Finish();
    }
}
