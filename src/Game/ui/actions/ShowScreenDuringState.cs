using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>
/// Shows a screen on the default stack while its state runs, for at least a minimum of real time;
/// with <see cref="m_exitWhenActionsFinish"/> it hides the screen and finishes once the state's other
/// actions have finished. Leaving the state hides the screen whenever that happens.
/// </summary>
public class ShowScreenDuringState : StateMachineAction
{
    public Parameter<string> m_screenName = new(string.Empty);
    public Parameter<float> m_minShowSeconds = new(0.5f);
    public Parameter<bool> m_exitWhenActionsFinish = new(true);

    public float m_minExitTime { get; private set; }
    public bool m_isShowing { get; private set; }

    protected override void OnEnter()
    {
        m_isShowing = false;
        if (m_exitWhenActionsFinish.Value && !State.AnyRunningExcept(this))
        {
            if (State.Actions[0] != this)
            {
                Finish();
                return;
            }
            LogError(DisplayName + "ShowScreenDuringState is the first action and is set to exit when all finished. It needs to be last");
        }
        m_minExitTime = Time.RealTimeSinceStartup + m_minShowSeconds.Value;
        FEScreenManager.Instance?.PushScreen(m_screenName.Value, string.Empty);
        m_isShowing = true;
    }

    protected override void OnUpdate()
    {
        if (Time.RealTimeSinceStartup >= m_minExitTime && m_exitWhenActionsFinish.Value && !State.AnyRunningExcept(this))
        {
            Hide();
            Finish();
        }
    }

    protected override void OnExit() => Hide();

    private void Hide()
    {
        if (!m_isShowing) return;
        FEScreenManager.Instance?.RemoveScreen(m_screenName.Value, string.Empty);
        m_isShowing = false;
    }
}
