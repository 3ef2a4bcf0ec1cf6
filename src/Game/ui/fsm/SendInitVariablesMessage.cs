using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>
/// Asks the components on and below the owner (or a named descendant) for variable values: the
/// message "OnInitFsmVariables" with the machine, which at least one component must handle.
/// </summary>
public class SendInitVariablesMessage : StateMachineAction
{
    public string m_childName = string.Empty;

    protected override void OnEnter()
    {
        Finish();
        if (Owner is null) return;
        SceneObject? target = string.IsNullOrEmpty(m_childName) ? Owner : SceneObjectUtils.FindChildObject(Owner.Transform, m_childName);
        if (target is null)
        {
            LogError("no child named " + m_childName + " to send OnInitFsmVariables to");
            return;
        }
        target.BroadcastMessage("OnInitFsmVariables", Machine.Host, MessageOptions.RequireReceiver);
    }
}
