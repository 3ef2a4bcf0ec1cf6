using Kerbside.Engine;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Ui;

namespace KV;

/// <summary>The button on the object sends an event to a state machine (the nearest one on the object or above when not set).</summary>
public class SendFsmEventOnClick : Component
{
    public StateMachine? m_fsm;
    public string m_eventName = "ON_CLICK";

    protected override void OnCreated()
    {
        m_fsm ??= GetComponentInParent<StateMachine>(includeInactive: true);
        Assert.Test(m_fsm is not null, "SendFsmEventOnClick: Failed to find FSM. " + Name, SceneObject);
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (m_fsm.IsAlive()) m_fsm.SendEvent(m_eventName);
    }
}
