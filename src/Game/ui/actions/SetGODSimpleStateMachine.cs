using Kerbside.Engine.Fsm;
using KV;

namespace KVGUI;

/// <summary>Switches the visual state switcher on the object registered under an id.</summary>
public class SetGODSimpleStateMachine : StateMachineAction
{
    public Parameter<string> m_id = new(string.Empty);
    public Parameter<string> m_state = new(string.Empty);

    protected override void OnEnter()
    {
        GlobalSceneObjectDictionary.Instance?.GetComponent<SimpleStateMachine>(m_id.Value)?.SetState(m_state.Value);
        Finish();
    }
}
