using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Removes the wipe screen from the wipe stack and finishes once nothing transitions.</summary>
public class RemoveFullscreenWipe : StateMachineAction
{
    public Parameter<string> m_wipeStack = new("wipe");
    public Parameter<string> m_wipeName = new(string.Empty);

    protected override void OnEnter() => FEScreenManager.Instance?.RemoveScreen(m_wipeName.Value, m_wipeStack.Value);

    protected override void OnUpdate()
    {
        if (FEScreenManager.Instance is { } manager && !manager.IsTransitioning()) Finish();
    }
}
