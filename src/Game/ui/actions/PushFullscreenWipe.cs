using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Pushes the wipe screen on the wipe stack and finishes once nothing transitions.</summary>
public class PushFullscreenWipe : StateMachineAction
{
    public Parameter<string> m_wipeStack = new("wipe");
    public Parameter<string> m_wipeName = new(string.Empty);

    protected override void OnEnter() => FEScreenManager.Instance?.PushScreen(m_wipeName.Value, m_wipeStack.Value);

    protected override void OnUpdate()
    {
        if (FEScreenManager.Instance is { } manager && !manager.IsTransitioning()) Finish();
    }
}
