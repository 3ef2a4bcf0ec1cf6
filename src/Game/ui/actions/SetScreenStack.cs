using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Replaces the machine's screen stack with the listed screens.</summary>
public class SetScreenStack : StateMachineAction
{
    public Parameter<string[]> m_screenStack = new(Array.Empty<string>());

    protected override void OnEnter()
    {
        FEScreenManager.Instance?.SetScreenStack(FlowActionUtils.Values(m_screenStack), FlowActionUtils.OwnerStack(this));
        Finish();
    }
}
