using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using KV;

/// <summary>
/// Drives state machines through a layer's transitions: sends an event on the way in or out and waits
/// until every machine has reached the target state, sending the event again to a machine that has
/// not yet reacted. An empty slot, an inactive machine or an empty target never holds the layer up.
/// </summary>
public class FEFsmEventLayerTransition : FELayerTransition
{
    public StateMachine?[] m_fsms = [null];
    public string m_inEvent = "ON_TRANSITION_IN";
    public string m_outEvent = "ON_TRANSITION_OUT";
    public string m_inTargetState = "IN";
    public string m_outTargetState = "OUT";

    public override void StartTransitionIn() => SendToAll(m_inEvent);

    public override void StartTransitionOut() => SendToAll(m_outEvent);

    private void SendToAll(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        foreach (StateMachine? fsm in m_fsms)
        {
            if (fsm.IsAlive()) fsm.SendEvent(eventName);
        }
    }

    public override bool UpdateTransitionIn(float deltaTime) => Poll(m_inTargetState, m_outTargetState, m_inEvent);

    public override bool UpdateTransitionOut(float deltaTime) => Poll(m_outTargetState, m_inTargetState, m_outEvent);

    /// <summary>True at the first machine not yet at the target; the ones after it are looked at on a later poll.</summary>
    private bool Poll(string target, string opposite, string eventName)
    {
        foreach (StateMachine? fsm in m_fsms)
        {
            if (!fsm.IsAlive() || !fsm.SceneObject.ActiveInHierarchy || string.IsNullOrEmpty(target)) continue;
            string state = fsm.ActiveStateName;
            if (state == target) continue;
            if (!string.IsNullOrEmpty(opposite) && !string.IsNullOrEmpty(eventName) && state == opposite)
            {
                fsm.SendEvent(eventName);
            }
            return true;
        }
        return false;
    }
}
