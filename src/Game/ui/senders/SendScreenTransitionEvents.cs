/*
 * Each public handler passes its own event name to Send, which forwards it to the one state
 * machine held in m_fsm. The names are plain fields, so an object can rename an event without
 * touching the code.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Turns the screen messages of its object (transitions and focus) into events of the state machine beside it.</summary>
public class SendScreenTransitionEvents : Component
{
    public string m_transitionInStarted = "ON_TRANSITION_IN_STARTED";
    public string m_transitionInFinished = "ON_TRANSITION_IN_FINISHED";
    public string m_transitionOutStarted = "ON_TRANSITION_OUT_STARTED";
    public string m_transitionOutFinished = "ON_TRANSITION_OUT_FINISHED";
    public string m_focus = "ON_FOCUS";
    public string m_unfocus = "ON_UNFOCUS";
    public StateMachine? m_fsm;

    /// <summary>
    /// A machine assigned beforehand is kept. Otherwise only this object is searched, not its
    /// parents, unlike SendFsmEventOnClick.
    /// </summary>
    protected override void OnCreated() => m_fsm ??= GetComponent<StateMachine>();

    public void OnTransitionInStarted() => Send(m_transitionInStarted);

    public void OnTransitionInFinished() => Send(m_transitionInFinished);

    public void OnTransitionOutStarted() => Send(m_transitionOutStarted);

    public void OnTransitionOutFinished() => Send(m_transitionOutFinished);

    public void OnFocus() => Send(m_focus);

    public void OnUnfocus() => Send(m_unfocus);

    private void Send(string eventName)
    {
        // An empty name mutes that one message while the others still go out; without a live
        // machine all of them are dropped silently.
        if (!string.IsNullOrEmpty(eventName) && m_fsm.IsAlive()) m_fsm.SendEvent(eventName);
    }
}
