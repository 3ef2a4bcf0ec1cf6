using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Pops the machine's own object off its flow stack, telling the parent with the exit event.</summary>
public class PopFlowFsm : StateMachineAction
{
    public Parameter<string> m_parentExitEvent = new("ON_DONE");

    protected override void OnEnter()
    {
        if (Owner is not null)
            FEFlowController.Instance?.PopFlowFsm(Owner.Name, m_parentExitEvent.IsNone ? null : m_parentExitEvent.Value, FlowActionUtils.OwnerStack(this));
        Finish();
    }
}
