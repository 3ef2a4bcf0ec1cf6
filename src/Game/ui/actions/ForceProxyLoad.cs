using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Loads a lazily loaded screen at once (a miss is reported).</summary>
public class ForceProxyLoad : StateMachineAction
{
    public Parameter<string> m_screenName = new(string.Empty);

    protected override void OnEnter()
    {
        FEScreenManager.Instance?.FindScreen(m_screenName.Value, true);
        Finish();
    }
}
