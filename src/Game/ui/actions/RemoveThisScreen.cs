using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Removes the screen the machine sits on (or under) from the stack it was pushed on.</summary>
public class RemoveThisScreen : StateMachineAction
{
    protected override void OnEnter()
    {
        FEScreen? screen = Owner?.GetComponentInParent<FEScreen>(includeInactive: true);
        FEScreenManager? manager = FEScreenManager.Instance;
        if (screen is not null && manager is not null && manager.IsScreenOnDirtyStack(screen.Name)) manager.RemoveScreen(screen.Name, screen.StackName);
        Finish();
    }
}
