using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Sends a flow event to the primary flow stack.</summary>
public class SendFEFlowEvent : StateMachineAction
{
    public string m_eventID = string.Empty;

    protected override void OnEnter()
    {
        FEFlowController.Instance?.SendFlowEvent(m_eventID, string.Empty);
        Finish();
    }
}
