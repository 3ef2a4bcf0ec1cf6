using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Fires its event and finishes once no screen transitions (at once when nothing does on entry).</summary>
public class WaitForScreenTransitions : StateMachineAction
{
    public Parameter<string> m_finishEvent = new(string.Empty);

    protected override void OnEnter()
    {
        if (Waiting()) return;
        SendEvent(m_finishEvent);
        Finish();
    }

    protected override void OnUpdate()
    {
        if (Waiting()) return;
        Finish();
        SendEvent(m_finishEvent);
    }

    private static bool Waiting() => FEScreenManager.Instance is { } manager && (manager.IsTransitioning() || manager.IsTransitioningOut());
}
