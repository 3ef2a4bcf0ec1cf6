using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>
/// Covers the screen with a wipe, replaces the default stack underneath it, and takes the wipe away
/// only once the new screens have transitioned in and (when asked) no blocking transaction is
/// pending; finishes when the wipe has gone out and the backend is still idle.
/// </summary>
public class SetScreenStackWithFullscreenWipe : StateMachineAction
{
    public Parameter<string> m_wipeStack = new("wipe");
    public Parameter<string> m_wipeName = new(string.Empty);
    public Parameter<string[]> m_screenStack = new(Array.Empty<string>());
    public Parameter<bool> m_waitForServerTransations = new(true);

    /// <summary>0: wipe going in; 1: new stack transitioning in; 2: wipe going out; 3: done.</summary>
    public int m_state { get; private set; }

    protected override void OnEnter()
    {
        m_state = 0;
        FEScreenManager.Instance?.PushScreen(m_wipeName.Value, m_wipeStack.Value);
    }

    protected override void OnUpdate()
    {
        FEScreenManager? manager = FEScreenManager.Instance;
        if (manager is null || manager.IsTransitioning()) return;
        switch (m_state)
        {
            case 0:
                m_state = 1;
                manager.ClearScreenStack(string.Empty);
                foreach (string screen in FlowActionUtils.Values(m_screenStack)) manager.PushScreen(screen, string.Empty);
                break;
            case 1:
            case 2:
                if (m_waitForServerTransations.Value && ServerTransactionController.Instance is { } transactions && transactions.IsBusy(false)) return;
                if (m_state == 1)
                {
                    m_state = 2;
                    manager.RemoveScreen(m_wipeName.Value, m_wipeStack.Value);
                }
                else
                {
                    m_state = 3;
                    Finish();
                }
                break;
        }
    }
}
