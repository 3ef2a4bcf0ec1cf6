using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Finishes once the screen manager exists.</summary>
public class WaitForScreenManagerInstance : StateMachineAction
{
    protected override void OnUpdate()
    {
        if (FEScreenManager.Instance is not null) Finish();
    }
}
