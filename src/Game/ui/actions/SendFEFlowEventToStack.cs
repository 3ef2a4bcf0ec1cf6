using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Sends a flow event to a named flow stack.</summary>
public class SendFEFlowEventToStack : StateMachineAction
{
    public string m_eventID = string.Empty;
    public string m_stackName = string.Empty;

    protected override void OnEnter()
    {
        FEFlowController.Instance?.SendFlowEvent(m_eventID, m_stackName);
        Finish();
    }
}
