/*
 * Hands the listed screens to the screen manager under the given stack name and finishes in the
 * same step, whether or not a manager exists.
 */
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Replaces a named screen stack with the listed screens.</summary>
public class SetNamedScreenStack : StateMachineAction
{
    public Parameter<string> m_stackName = new(string.Empty);
    public Parameter<string[]> m_screenStack = new(Array.Empty<string>());

    protected override void OnEnter()
    {
        FEScreenManager.Instance?.SetScreenStack(FlowActionUtils.Values(m_screenStack), m_stackName.Value);
        Finish();
    }
}
