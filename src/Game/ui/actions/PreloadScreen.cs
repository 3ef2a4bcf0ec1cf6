/*
 * Polls from the update, not on entry: while the screen manager is missing or transitioning the
 * action stays unfinished and tries again next update.
 */
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Loads a lazily loaded screen once nothing transitions.</summary>
public class PreloadScreen : StateMachineAction
{
    public string m_screenName = string.Empty;

    protected override void OnUpdate()
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null || manager.IsTransitioning()) return;
        manager.ForceLoadScreenProxy(m_screenName);
        Finish();
    }
}
