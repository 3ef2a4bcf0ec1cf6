using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Pushes a sub-flow on the machine's own flow stack.</summary>
public class PushFlowFsm : StateMachineAction
{
    public string m_fsmName = string.Empty;
    public Parameter<string> m_overrideEnterEvent = new(string.Empty);

    protected override void OnEnter()
    {
        FEFlowController.Instance?.PushFlowFsm(m_fsmName, m_overrideEnterEvent.Value, FlowActionUtils.OwnerStack(this));
        Finish();
    }
}
