using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Plays the tweener a variable holds and fires its event once the tweener has switched itself off.</summary>
public class StartUiTweener : StateMachineAction
{
    public Parameter<object?> m_tweener = new();
    public bool m_resetBeforePlaying = true;
    public bool m_forward = true;
    public Parameter<string> m_onFinish = new(string.Empty);

    protected UITweener? m_started;

    protected override void OnEnter() => StartTweener();

    protected override void OnUpdate() => CheckIfFinished();

    protected void StartTweener()
    {
        m_started = m_tweener.Value as UITweener;
        if (m_started is not null) TweenActionUtils.Start(m_started, m_resetBeforePlaying, m_forward);
    }

    // Whether the tweener's object is active does not matter here: only the component's own switch.
    protected void CheckIfFinished()
    {
        if (m_started is not null && m_started.Enabled) return;
        Finish();
        SendEvent(m_onFinish);
    }
}
